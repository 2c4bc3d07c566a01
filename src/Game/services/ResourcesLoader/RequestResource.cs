using Engine.Assets;
using Engine.Diagnostics;

namespace ResourcesLoader;

/// <summary>The front door for resources that may live in a bundle: the built-in resources first, else the bundle queue. Main thread.</summary>
public static class RequestResource
{
    /// <summary><paramref name="o"/> is the object or null; <paramref name="info"/> is "null", or a scene bundle's first scene name.</summary>
    public delegate void Delegate(object? o, string info);

    public const string NoInfo = "null";

    public static readonly List<LoadCluster> loadClusters = [];
    public static bool stopDowloading;
    public const string platform = "android/";
    public const int platformNum = 0;

    public static void Load(string path, Type type, Delegate Del)
    {
        if (Resources.Exists(path, type) && Resources.Load(path, type) is { } found)
        {
            Del(found, NoInfo);
            return;
        }
        Log.Info("[ResourcesLoader] <Load> Can't find in Resources. Need to load bundle. [" + path + "]");
        AddToQueue(path, Del, type);
    }

    /// <summary>
    /// Queues the request. A second request for an object already waiting or being served is not
    /// queued again; it is answered together with the first.
    /// </summary>
    public static void AddToQueue(string objname, Delegate del, Type type)
    {
        var bundle = DetachObjectName(objname, 0);
        var obj = DetachObjectName(objname, 1);
        if (loadClusters.FirstOrDefault(c => c.bundle_name == bundle && c.object_name == obj) is { } waiting)
        {
            waiting.followers.Add(del);
            return;
        }
        loadClusters.Add(new LoadCluster { bundle_name = bundle, object_name = obj, object_del = del, objectType = type });
        BundleLoader.Ensure();
    }

    /// <summary>With <paramref name="type"/> 0 the bundle id (all parts but the last), otherwise the object name (the last part); a path without "/" is both.</summary>
    public static string DetachObjectName(string startname, int type)
    {
        var parts = startname.Split('/');
        return type == 0 && parts.Length > 1 ? string.Join("/", parts[..^1]) : parts[^1];
    }

    public static bool IsInQueue(string bundlename, string objname) =>
        loadClusters.Any(c => c.bundle_name == bundlename && c.object_name == objname);

    internal static void ResetForTests()
    {
        loadClusters.Clear();
        stopDowloading = false;
    }
}
