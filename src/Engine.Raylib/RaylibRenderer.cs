/*
 * Runs the frame: DrawFrame first fills the render textures, then draws the screen cameras, each
 * after its shadow pass, and puts the texts on top. DrawCamera clears, sets up the view and draws
 * sky, meshes and particles in that order. All meshes share one lit shader and one material, whose
 * values persist between draws, so each camera and each renderer must write its own before
 * drawing. Passes that change depth or culling state put it back before they return. Construct and
 * dispose it while the window's graphics context exists.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineCamera = Engine.Rendering.Camera;
using EngineColor = Engine.Mathematics.Color;
using EngineMaterial = Engine.Assets.Material;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's rendering model with raylib: every enabled camera by depth (render-texture
/// cameras first), its sky or clear colour, the mesh renderers on the layers it draws with the lit
/// shader, then the screen texts. Main thread, inside the window's drawing block.
/// </summary>
internal sealed partial class RaylibRenderer : IDisposable
{
    private readonly Shader lit;
    private readonly Shader sky;
    /// <summary>
    /// Shared by all mesh renderers: DrawRenderer rewrites its albedo slot for each draw, and the
    /// shadow pass puts the depth texture in its metalness slot.
    /// </summary>
    private readonly Raylib_cs.Material litMaterial;
    private readonly Raylib_cs.Material skyMaterial;
    private readonly LitLocations loc;
    private readonly int skyViewPos, skyTop, skyHorizon, skyBottom;
    /// <summary>
    /// A unit sphere that DrawSky scales; it is uploaded through GpuMesh, so UnloadAssets releases
    /// its GPU copy.
    /// </summary>
    private readonly Engine.Assets.Mesh skyMesh = Engine.Assets.Mesh.CreateSphere(1f, 32, 16);

    /// <summary>
    /// Loads both shaders before looking up their uniforms, since locations belong to a compiled
    /// program. The sky reuses the lit vertex shader.
    /// </summary>
    public RaylibRenderer(string? defaultFontPath)
    {
        lit = Rl.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        sky = Rl.LoadShaderFromMemory(Shaders.LitVertex, Shaders.SkyFragment);
        loc = new LitLocations(lit);
        skyViewPos = Rl.GetShaderLocation(sky, "u_viewPos");
        skyTop = Rl.GetShaderLocation(sky, "u_skyTop");
        skyHorizon = Rl.GetShaderLocation(sky, "u_skyHorizon");
        skyBottom = Rl.GetShaderLocation(sky, "u_skyBottom");
        litMaterial = Rl.LoadMaterialDefault();
        litMaterial.Shader = lit;
        skyMaterial = Rl.LoadMaterialDefault();
        skyMaterial.Shader = sky;
        LoadDefaultFont(defaultFontPath);
    }

    // Kept from frame to frame so that drawing allocates nothing.
    private readonly List<EngineCamera> frameCameras = [];
    /// <summary>
    /// Refilled by both the shadow pass and DrawCamera, so its contents hold only until the next
    /// CollectVisible call.
    /// </summary>
    private readonly List<MeshRenderer> frameRenderers = [];

    /// <summary>Draws one frame of every camera and the screen texts into the window's back buffer.</summary>
    public void DrawFrame()
    {
        // Comes before the cameras draw, because clearing, sky, light and fog all read
        // RenderSettings.
        RenderSettings.FollowActiveScene();
        var cameras = frameCameras;
        EngineCamera.CollectEnabled(cameras);
        foreach (var cam in cameras)
        {
            // Render-texture cameras go in a pass of their own so that their images are ready when
            // screen cameras or texts are drawn.
            if (cam.TargetTexture is not { } target) continue;
            var rt = RenderTarget(target);
            // Previews and icons draw without the sun's shadows (their map is the screen camera's).
            Rl.SetShaderValue(lit, loc.ShadowOn, 0, ShaderUniformDataType.Int);
            Rl.BeginTextureMode(rt);
            DrawCamera(cam);
            Rl.EndTextureMode();
        }

        var drewScreen = false;
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is not null) continue;
            // Must come before DrawCamera: it binds its own framebuffer, viewport and clip planes,
            // and it sets the shader's shadow switch for this camera.
            RenderShadows(cam);
            DrawCamera(cam);
            drewScreen = true;
        }
        // With no screen camera nothing has cleared the back buffer, so old contents would show
        // behind the texts.
        if (!drewScreen) Rl.ClearBackground(new Color(24, 26, 32, 255));
        DrawTexts();
    }

    /// <summary>
    /// Draws one camera into whichever target is currently bound; the caller binds it and sets the
    /// shadow switch.
    /// </summary>
    private void DrawCamera(EngineCamera cam)
    {
        switch (cam.ClearMode)
        {
            case CameraClearMode.SolidColor:
                Rl.ClearBackground(ToRaylib(cam.BackgroundColor));
                break;
            case CameraClearMode.Sky:
                // ClearBackground also clears depth, which the meshes need even though the sky
                // sphere then covers the colour.
                Rl.ClearBackground(ToRaylib(RenderSettings.SkyHorizonColor));
                break;
            case CameraClearMode.DepthOnly:
                // Keeps the earlier cameras' colour; raylib offers no depth-only clear, so depth is shared.
                break;
        }

        var t = cam.Transform;
        var position = t.Position;
        var far = QualitySettings.FarPlane(cam.FarClipPlane);
        // BeginMode3D builds its projection from these planes, so they are set first; the shadow
        // pass leaves its own values behind.
        Rlgl.SetClipPlanes(cam.NearClipPlane, far);
        var view = new Camera3D
        {
            Position = RaylibSpace.Point(position),
            Target = RaylibSpace.Point(position + t.Forward),
            Up = RaylibSpace.Direction(t.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rl.BeginMode3D(view);
        if (cam.ClearMode == CameraClearMode.Sky) DrawSky(cam, position, far);
        SetFrameUniforms(position);
        RenderWorld.CollectVisible(cam, frameRenderers);
        foreach (var r in frameRenderers) DrawRenderer(r);
        // Particles blend over what is already there, so they follow the meshes, and they need the
        // 3D mode still open.
        if (QualitySettings.Current.Effects) DrawParticles(cam, view);
        Rl.EndMode3D();
    }

    private void DrawSky(EngineCamera cam, Vector3 position, float far)
    {
        var rp = RaylibSpace.Point(position);
        Rl.SetShaderValue(sky, skyViewPos, rp, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(sky, skyTop, Rgb(RenderSettings.SkyTopColor), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(sky, skyHorizon, Rgb(RenderSettings.SkyHorizonColor), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(sky, skyBottom, Rgb(RenderSettings.SkyBottomColor), ShaderUniformDataType.Vec3);
        // A sphere around the eye, inside the far plane, drawn without depth so everything lands on top.
        var radius = (cam.NearClipPlane + far) * 0.5f;
        // Built in engine space from the unconverted position, because RaylibSpace.Model converts
        // the whole matrix below.
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(position);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableDepthTest();
        // The eye is inside the sphere and sees its back faces.
        Rlgl.DisableBackfaceCulling();
        Rl.DrawMesh(GpuMesh(skyMesh), skyMaterial, RaylibSpace.Model(model));
        // Flush before restoring the state, so nothing queued is drawn with the wrong settings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Writes the lit shader's values that hold for a whole camera pass; DrawRenderer adds those
    /// that differ by material.
    /// </summary>
    private void SetFrameUniforms(Vector3 eye)
    {
        var light = Light.MainDirectional;
        // Without a sun the light colour is zero, but the direction still needs a non-zero vector,
        // as normalizing zero gives NaN.
        var dir = light is null ? -Vector3.UnitY : light.Transform.Forward;
        var lightColor = light is null ? Vector3.Zero : Rgb(light.Color) * light.Intensity;
        Rl.SetShaderValue(lit, loc.LightDir, RaylibSpace.Direction(Vector3.Normalize(dir)), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(lit, loc.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(lit, loc.Ambient, Rgb(RenderSettings.AmbientColor), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(lit, loc.ViewPos, RaylibSpace.Point(eye), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(lit, loc.Time, Engine.Runtime.Time.UnscaledTime, ShaderUniformDataType.Float);
        var (fogOn, fogStart, fogEnd) = QualitySettings.Fog(RenderSettings.Fog, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);
        // 0 is no fog, 1 linear, 2 the other modes. If the quality settings turn fog on while the
        // scene's own is off, it is linear and takes the sky's horizon colour, so far surfaces
        // fade towards the sky.
        var fogMode = !fogOn ? 0 : RenderSettings.FogMode == FogMode.Linear || !RenderSettings.Fog ? 1 : 2;
        Rl.SetShaderValue(lit, loc.FogMode, fogMode, ShaderUniformDataType.Int);
        Rl.SetShaderValue(lit, loc.FogColor, Rgb(RenderSettings.Fog ? RenderSettings.FogColor : RenderSettings.SkyHorizonColor), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(lit, loc.FogParams, new Vector3(fogStart, fogEnd, RenderSettings.FogDensity), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(lit, loc.GridMinor, Rgba(RenderSettings.GridLineColor), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(lit, loc.GridMajor, Rgba(RenderSettings.GridMajorLineColor), ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Expects a renderer with a mesh and a material, and the frame uniforms already set.
    /// </summary>
    private void DrawRenderer(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var m = r.SharedMaterial!;
        SetMaterialUniforms(m);
        unsafe
        {
            // A material without a texture gets white; otherwise the shared slot would still hold
            // the previous renderer's texture.
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture is { } tex ? GpuTexture(tex) : WhiteTexture;
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        }
        // The shadow pass uses the same limit to leave such surfaces out of the map, so change
        // both together. An alpha of 254/255, about 0.996, already counts as transparent.
        var transparent = m.Color.A < 0.999f;
        // Still tested against depth but not written to it, so a surface drawn later behind this
        // one is not hidden.
        if (transparent) Rlgl.DisableDepthMask();
        Rl.DrawMesh(GpuMesh(mesh), litMaterial, RaylibSpace.Model(r.Transform.LocalToWorldMatrix));
        if (transparent)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// Sets each value even when it is a default, because a skipped uniform would keep what the
    /// previous material wrote.
    /// </summary>
    private void SetMaterialUniforms(EngineMaterial m)
    {
        Rl.SetShaderValue(lit, loc.Color, Rgba(m.Color), ShaderUniformDataType.Vec4);
        // A material without this colour gets all ones.
        var tint = m.Colors.TryGetValue("_TintColor", out var tc) ? Rgba(tc) : Vector4.One;
        Rl.SetShaderValue(lit, loc.Tint, tint, ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(lit, loc.Tiling, m.Tiling, ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(lit, loc.Offset, m.Offset, ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(lit, loc.Unlit, m.Shader == "Unlit" ? 1f : 0f, ShaderUniformDataType.Float);
        Rl.SetShaderValue(lit, loc.Glow, SurfaceShading.Glow(m), ShaderUniformDataType.Float);
        Rl.SetShaderValue(lit, loc.Glitch, QualitySettings.Current.Effects ? SurfaceShading.Glitch(m) : 0f, ShaderUniformDataType.Float);
        Rl.SetShaderValue(lit, loc.Grid, m.WorldGrid ? 1 : 0, ShaderUniformDataType.Int);
        // The lower bound of 1 keeps a zero or negative setting from reaching the shader.
        Rl.SetShaderValue(lit, loc.GridParams, new Vector2(SurfaceShading.Grid(m), Math.Max(1, RenderSettings.GridMajorEvery)), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Rounds and clamps before the cast, so out-of-range values saturate rather than wrap: 0.5
    /// gives 128, and 1.2 gives 306, which becomes 255.
    /// </summary>
    internal static Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    /// <summary>
    /// Passes the floats on unclamped, so components above 1 reach the shaders, unlike with
    /// ToRaylib.
    /// </summary>
    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);
    private static Vector4 Rgba(EngineColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// The shadow target goes first, and its release also clears the slot in litMaterial that
    /// pointed to it. UnloadAssets then frees the meshes, textures, targets and fonts.
    /// </summary>
    public void Dispose()
    {
        DisposeShadows();
        Rl.UnloadShader(lit);
        Rl.UnloadShader(sky);
        UnloadAssets();
    }

    /// <summary>
    /// Looks up each uniform once by name instead of at each draw. The strings must match the
    /// shader source exactly: an unknown name yields -1, and setting that location does nothing,
    /// without an error.
    /// </summary>
    private readonly struct LitLocations(Shader s)
    {
        public readonly int Color = Rl.GetShaderLocation(s, "u_color");
        public readonly int Tint = Rl.GetShaderLocation(s, "u_tint");
        public readonly int Tiling = Rl.GetShaderLocation(s, "u_tiling");
        public readonly int Offset = Rl.GetShaderLocation(s, "u_offset");
        public readonly int Unlit = Rl.GetShaderLocation(s, "u_unlit");
        public readonly int Glow = Rl.GetShaderLocation(s, "u_glow");
        public readonly int Glitch = Rl.GetShaderLocation(s, "u_glitch");
        public readonly int Time = Rl.GetShaderLocation(s, "u_time");
        public readonly int LightDir = Rl.GetShaderLocation(s, "u_lightDir");
        public readonly int LightColor = Rl.GetShaderLocation(s, "u_lightColor");
        public readonly int Ambient = Rl.GetShaderLocation(s, "u_ambient");
        public readonly int ViewPos = Rl.GetShaderLocation(s, "u_viewPos");
        public readonly int FogMode = Rl.GetShaderLocation(s, "u_fogMode");
        public readonly int FogColor = Rl.GetShaderLocation(s, "u_fogColor");
        public readonly int FogParams = Rl.GetShaderLocation(s, "u_fogParams");
        public readonly int Grid = Rl.GetShaderLocation(s, "u_grid");
        public readonly int GridParams = Rl.GetShaderLocation(s, "u_gridParams");
        public readonly int GridMinor = Rl.GetShaderLocation(s, "u_gridMinor");
        public readonly int GridMajor = Rl.GetShaderLocation(s, "u_gridMajor");
        /// <summary>
        /// Written before each DrawCamera call: 0 for render-texture cameras, and the result of
        /// RenderShadows for screen cameras.
        /// </summary>
        public readonly int ShadowOn = Rl.GetShaderLocation(s, "u_shadowOn");
        /// <summary>
        /// Written by RenderShadows only when shadows are on, together with the texel size.
        /// </summary>
        public readonly int LightViewProjection = Rl.GetShaderLocation(s, "u_lightVP");
        public readonly int ShadowTexel = Rl.GetShaderLocation(s, "u_shadowTexel");
    }
}
