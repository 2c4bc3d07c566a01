using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineCamera = Engine.Rendering.Camera;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

// The sun's shadow map: before a screen camera draws, the opaque surfaces it sees are drawn again
// from the main directional light with an orthographic view centred ahead of the camera, into a
// depth texture; the lit shader then compares each fragment's depth in that view (four blended tests).
internal sealed partial class RaylibRenderer
{
    /// <summary>Half the side of the square the shadow map covers, in metres.</summary>
    internal const float ShadowExtent = 32f;

    private const float ShadowDepthRange = 400f;

    private uint shadowFbo;
    private Texture2D shadowDepth;
    private int shadowSize;
    private Shader depthShader;
    private Raylib_cs.Material depthMaterial;
    private bool depthReady;
    private Matrix4x4 lightViewProjection;

    /// <summary>Whether the last screen camera drew with shadows.</summary>
    internal bool ShadowsThisFrame { get; private set; }

    private void InitShadows()
    {
        depthShader = Rl.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthMaterial = Rl.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        depthReady = true;
        unsafe
        {
            // The lit shader reads the shadow map through the material's second map slot.
            lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Rl.GetShaderLocation(lit, "u_shadowMap");
        }
    }

    /// <summary>Draws the shadow map for <paramref name="cam"/> when the quality allows shadows and a sun shines; sets the lit shader's switch either way.</summary>
    private void RenderShadows(EngineCamera cam)
    {
        var light = Light.MainDirectional;
        ShadowsThisFrame = QualitySettings.ShadowsDrawn && light is not null;
        Rl.SetShaderValue(lit, loc.ShadowOn, ShadowsThisFrame ? 1 : 0, ShaderUniformDataType.Int);
        if (!ShadowsThisFrame) return;
        EnsureShadowTarget(QualitySettings.Current.ShadowMapSize);

        var dir = Vector3.Normalize(RaylibSpace.Direction(Vector3.Normalize(light!.Transform.Forward)));
        var eye = RaylibSpace.Point(cam.Transform.Position);
        var ahead = RaylibSpace.Direction(cam.Transform.Forward);
        var focus = eye + new Vector3(ahead.X, 0, ahead.Z) * (ShadowExtent * 0.5f);
        // Snap the centre to whole texels of the map so shadow edges don't crawl as the camera moves.
        var texel = ShadowExtent * 2f / shadowSize;
        focus = new Vector3(MathF.Round(focus.X / texel) * texel, MathF.Round(focus.Y / texel) * texel, MathF.Round(focus.Z / texel) * texel);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = new Camera3D
        {
            Position = focus - dir * (ShadowDepthRange * 0.5f),
            Target = focus,
            Up = up,
            FovY = ShadowExtent * 2f,
            Projection = CameraProjection.Orthographic,
        };

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1f, ShadowDepthRange);
        Rl.BeginMode3D(view);
        var lightView = Rlgl.GetMatrixModelview();
        var lightProj = Rlgl.GetMatrixProjection();
        // Back faces into the map: keeps lit faces from shadowing themselves (acne).
        Rlgl.SetCullFace(0);
        RenderWorld.CollectVisible(cam, frameRenderers);
        foreach (var r in frameRenderers)
        {
            var m = r.SharedMaterial!;
            if (m.Color.A < 0.999f || m.Shader == "Unlit") continue;
            Rl.DrawMesh(GpuMesh(r.Mesh!), depthMaterial, RaylibSpace.Model(r.Transform.LocalToWorldMatrix));
        }
        Rl.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
        lightViewProjection = Raymath.MatrixMultiply(lightView, lightProj);

        Rl.SetShaderValueMatrix(lit, loc.LightViewProjection, lightViewProjection);
        Rl.SetShaderValue(lit, loc.ShadowTexel, 1f / shadowSize, ShaderUniformDataType.Float);
        unsafe { litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowDepth; }
    }

    private void EnsureShadowTarget(int size)
    {
        if (!depthReady) InitShadows();
        if (shadowFbo != 0 && size == shadowSize) return;
        ReleaseShadowTarget();
        shadowSize = size;
        shadowFbo = Rlgl.LoadFramebuffer();
        var depthId = Rlgl.LoadTextureDepth(size, size, false);
        shadowDepth = new Texture2D { Id = depthId, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.FramebufferAttach(shadowFbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo)) Diagnostics.Log.Warning("The shadow map's framebuffer is incomplete; shadows may not show.");
        Rlgl.DisableFramebuffer();
    }

    private void ReleaseShadowTarget()
    {
        if (shadowFbo == 0) return;
        unsafe { litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = default; }
        Rlgl.UnloadTexture(shadowDepth.Id);
        Rlgl.UnloadFramebuffer(shadowFbo);
        shadowFbo = 0;
    }

    private void DisposeShadows()
    {
        ReleaseShadowTarget();
        if (depthReady) Rl.UnloadShader(depthShader);
    }
}
