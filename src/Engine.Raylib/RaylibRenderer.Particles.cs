/*
 * Draws the particle systems a camera can see as blended billboards that all share one generated
 * disc texture. DrawCamera calls DrawParticles after the meshes and inside the 3D mode, because
 * the billboards need the camera's matrices and the finished depth buffer. Depth writes are off
 * during the pass and must be on again when it ends.
 */
using System.Numerics;
using Engine.Particles;
using Engine.Scenes;
using Raylib_cs;
using EngineCamera = Engine.Rendering.Camera;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

// Particles go after the opaque surfaces as camera-facing soft discs, without writing depth, so
// they blend over the world and each other; each system's own particles go back to front.
internal sealed partial class RaylibRenderer
{
    private const int DiscSize = 64;

    /// <summary>
    /// Made on first need and also used by sprite lines that have no texture.
    /// </summary>
    private Engine.Assets.Texture2D? disc;
    private readonly List<(float Distance, int Index)> particleOrder = [];

    private void DrawParticles(EngineCamera cam, Camera3D view)
    {
        var systems = Finder.Cached<ParticleSystem>();
        if (systems.Length == 0) return;
        var eye = cam.Transform.Position;
        var texture = GpuTexture(disc ??= MakeDisc());
        // rlgl queues geometry, so what is already waiting must be drawn before the depth mask
        // changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var ps in systems)
        {
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0 || !cam.DrawsLayer(ps.GameObject.Layer)) continue;
            var particles = ps.Particles;
            particleOrder.Clear();
            // Sorting pairs of squared distance and index leaves the system's own list in its
            // order; squared distances rank the same as real ones.
            for (var i = 0; i < particles.Count; i++) particleOrder.Add((Vector3.DistanceSquared(particles[i].Position, eye), i));
            particleOrder.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rl.BeginBlendMode(ps.additive ? BlendMode.Additive : BlendMode.Alpha);
            foreach (var (_, i) in particleOrder)
            {
                var p = particles[i];
                var size = ps.SizeOf(p);
                if (size <= 0f) continue;
                Rl.DrawBillboard(view, texture, RaylibSpace.Point(p.Position), size, ToRaylib(ps.ColorOf(p)));
            }
            Rl.EndBlendMode();
        }
        // Draws the queued billboards while depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A white disc whose alpha falls off smoothly towards the rim.</summary>
    private static Engine.Assets.Texture2D MakeDisc()
    {
        var pixels = new byte[DiscSize * DiscSize * 4];
        for (var y = 0; y < DiscSize; y++)
            for (var x = 0; x < DiscSize; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(DiscSize / 2f)) / (DiscSize / 2f);
                var a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep, later scaled by 1.6 for a solid core: halfway out a is 0.5, stays
                // 0.5, becomes 0.8 and is stored as 204.
                a = a * a * (3f - 2f * a);
                var at = (y * DiscSize + x) * 4;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                pixels[at + 3] = (byte)MathF.Round(Math.Clamp(a * 1.6f, 0f, 1f) * 255f);
            }
        return new Engine.Assets.Texture2D(DiscSize, DiscSize, pixels) { WrapMode = Engine.Assets.TextureWrapMode.Clamp, Name = "particle disc" };
    }
}
