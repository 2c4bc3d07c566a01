using Engine.Assets;

namespace ResourcesLoader;

public enum Platform
{
    android = 0,
    ios = 1,
    editor = 2,
}

/// <summary>One version entry of a bundle; only entry 0 of a bundle's list is ever used.</summary>
public class VersionInfo
{
    public int platform;
    public int version;
    public int size;

    /// <summary>Lower-case hex SHA-256 of the bundle file; a download that doesn't match it is refused.</summary>
    public string sha256 = "";

    public VersionInfo Copy() => new() { platform = platform, version = version, size = size, sha256 = sha256 };
}

public class BundleInfo
{
    public string id = "";
    public List<VersionInfo> versions = [];
}

/// <summary>The built-in bundle catalogue ("BundlesList"): the file server's addresses and the bundles the game knows.</summary>
public class BundlesList : DataAsset
{
    public const string AssetPath = "BundlesList";

    /// <summary>Base address of the bundle files; a bundle is this + "android/" + its id in lower case.</summary>
    public string mainURL = "";

    /// <summary>The catalogue of current versions; empty means <see cref="mainURL"/> + "LB_Versions.txt".</summary>
    public string versionsURL = "";

    public List<BundleInfo> bundles = [];

    private Dictionary<string, BundleInfo>? byId;

    /// <summary>The built-in entry of <paramref name="id"/>, or null; the lookup is built once, on first use.</summary>
    public BundleInfo? Find(string id)
    {
        if (byId is null)
        {
            byId = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
            foreach (var b in bundles) byId.TryAdd(b.id, b);
        }
        return byId.GetValueOrDefault(id);
    }

    /// <summary>Each built-in bundle's id with a copy of its versions.</summary>
    public Container GenerateContainer() =>
        new() { bundles = bundles.Select(b => new BundleInfo { id = b.id, versions = b.versions.Select(v => v.Copy()).ToList() }).ToList() };

    /// <summary>The form in which catalogues are read, written and saved.</summary>
    public class Container
    {
        public List<BundleInfo> bundles = [];

        /// <summary>The first entry with that id, or an empty record.</summary>
        public BundleInfo GetBundle(string id) => bundles.FirstOrDefault(b => b.id == id) ?? new BundleInfo();

        /// <summary>Entry 0 of the bundle becomes {the old platform, <paramref name="version"/>, size 0}, keeping the hash it was checked with; nothing for an absent id.</summary>
        public void SetBundleVersion(string id, int version, string sha256 = "")
        {
            var bundle = bundles.FirstOrDefault(b => b.id == id);
            if (bundle is null) return;
            var platform = bundle.versions.Count > 0 ? bundle.versions[0].platform : 0;
            var entry = new VersionInfo { platform = platform, version = version, size = 0, sha256 = sha256 };
            if (bundle.versions.Count > 0) bundle.versions[0] = entry;
            else bundle.versions.Add(entry);
        }
    }
}
