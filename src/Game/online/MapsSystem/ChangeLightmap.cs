using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;

namespace MapsSystem;

/// <summary>
/// Lights a map scene from a stored lighting scenario when the scene starts: ambient light, the
/// sun, fog, the sky and a tint per renderer. Our renderer has no baked lightmaps, so a scenario's
/// "lightmaps" are light tints: each renderer's index picks the tint its material colour is lit by.
/// One instance at a time; a second one in the same scenes is destroyed without applying anything.
/// </summary>
public class ChangeLightmap : Behaviour
{
    /// <summary>The sky's three colours; none keeps the scene's own sky.</summary>
    public SkyColors? SkyBox;

    public LightingScenarioData? lightingScenariosData;
    public bool loadOnAwake = true;
    public bool verbose;

    private string m_resourceFolder = "LightMapData_1";

    public static ChangeLightmap? instance;

    // Each renderer's colour before its first tint, so loading again does not tint twice.
    private readonly Dictionary<MeshRenderer, Color> untinted = [];

    public string resourceFolder => m_resourceFolder;

    public sealed class SkyColors
    {
        public Color top;
        public Color horizon;
        public Color bottom;
    }

    public sealed class LightingScenarioData
    {
        public RendererInfo[] rendererInfos = [];

        /// <summary>Light tints, one per lightmap index.</summary>
        public Color[] lightmaps = [];

        public Color ambient = new(0.42f, 0.45f, 0.52f);
        public Color sunColor = Color.White;
        public float sunIntensity = 1f;

        /// <summary>The way the sunlight travels; zero keeps the sun's direction.</summary>
        public Vector3 sunDirection;

        public bool fog;
        public Color fogColor = new(0.78f, 0.84f, 0.90f);
        public float fogStart = 30f;
        public float fogEnd = 200f;
    }

    public sealed class RendererInfo
    {
        public MeshRenderer? renderer;
        public int lightmapIndex = -1;
    }

    protected override void Awake()
    {
        // An instance left in a scene that is no longer loaded is gone as far as lighting goes.
        if (instance.Exists() && instance!.GameObject.Scene.IsLoaded && !ReferenceEquals(instance, this))
        {
            // Applying a duplicate would let the last scenario loaded win over the live one.
            Log.Warning("<ChangeLightmap> A second lighting scenario in the scene is ignored: " + GameObject.Name);
            Destroy(GameObject);
            return;
        }
        instance = this;
        if (loadOnAwake) Load();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Load(string folderName)
    {
        m_resourceFolder = folderName;
        Load();
    }

    /// <summary>Applies the scenario; nothing happens without one.</summary>
    public void Load()
    {
        var data = lightingScenariosData;
        if (data is null) return;
        // Take the scene's own settings first, so they don't replace the scenario on the next frame.
        RenderSettings.FollowActiveScene();
        if (SkyBox is not null)
        {
            RenderSettings.SkyTopColor = SkyBox.top;
            RenderSettings.SkyHorizonColor = SkyBox.horizon;
            RenderSettings.SkyBottomColor = SkyBox.bottom;
        }
        RenderSettings.AmbientColor = data.ambient;
        RenderSettings.Fog = data.fog;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = data.fogColor;
        RenderSettings.FogStartDistance = data.fogStart;
        RenderSettings.FogEndDistance = data.fogEnd;
        if (Light.MainDirectional is { } sun)
        {
            sun.Color = data.sunColor;
            sun.Intensity = data.sunIntensity;
            if (data.sunDirection != Vector3.Zero) sun.Transform.Forward = Vector3.Normalize(data.sunDirection);
        }
        foreach (var info in data.rendererInfos)
        {
            if (info.renderer is not { } r || r.SharedMaterial is null) continue;
            if ((uint)info.lightmapIndex >= (uint)data.lightmaps.Length)
            {
                if (verbose) Log.Warning("Object " + r.GameObject.Name + " has no light tint " + info.lightmapIndex + ", left as it is.");
                continue;
            }
            if (!untinted.TryGetValue(r, out var baseColor)) untinted[r] = baseColor = r.SharedMaterial.Color;
            r.Material!.Color = baseColor * data.lightmaps[info.lightmapIndex];
        }
    }
}
