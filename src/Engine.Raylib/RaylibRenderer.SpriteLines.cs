using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineCamera = Engine.Rendering.Camera;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

// Sprite lines are camera-facing strips drawn like particles: after the opaque world, blended,
// without writing depth, far ones first.
internal sealed partial class RaylibRenderer
{
    private readonly Vector3[] lineCorners = new Vector3[4];

    // Kept from frame to frame: the visible lines and their far-first order.
    private readonly List<SpriteLine> frameLines = [];
    private readonly FarFirst farFirst = new();

    private void DrawSpriteLines(EngineCamera cam)
    {
        var lines = frameLines;
        SpriteLine.CollectVisible(cam, lines);
        if (lines.Count == 0) return;
        var eye = cam.Transform.Position;
        farFirst.Eye = eye;
        lines.Sort(farFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var line in lines)
        {
            if (!line.Corners(eye, lineCorners)) continue;
            var texture = line.Texture is { } t ? GpuTexture(t) : GpuTexture(disc ??= MakeDisc());
            Rl.BeginBlendMode(line.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            var c = ToRaylib(line.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(0, 0.5f, 0f);
            Corner(1, 0.5f, 1f);
            Corner(2, 0.5f, 1f);
            Corner(3, 0.5f, 0f);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rl.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // Sampled down the disc's middle column: bright along the strip's centre, soft at its edges.
    private void Corner(int i, float u, float v)
    {
        var p = RaylibSpace.Point(lineCorners[i]);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private sealed class FarFirst : IComparer<SpriteLine>
    {
        public Vector3 Eye;

        public int Compare(SpriteLine? a, SpriteLine? b) =>
            Vector3.DistanceSquared(b!.Transform.Position, Eye).CompareTo(Vector3.DistanceSquared(a!.Transform.Position, Eye));
    }
}
