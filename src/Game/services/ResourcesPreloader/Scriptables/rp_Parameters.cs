using Engine.Assets;

namespace ResourcesPreloader.Scriptables;

/// <summary>The preload list, loaded from <see cref="AssetPath"/>.</summary>
public class rp_Parameters : DataAsset
{
    public const string AssetPath = "ResourcesPreloader/ParametersAssetAndroid";

    public List<ResourceClass> PreloadResources = [];

    public class ResourceClass
    {
        /// <summary>The resource path.</summary>
        public string resource = "";

        /// <summary>Loaded by the preloader at start.</summary>
        public bool OnStart;

        /// <summary>Above 0: that many pooled copies; 0: one warm-up copy; below 0: no copy.</summary>
        public int preloadCount;
    }
}
