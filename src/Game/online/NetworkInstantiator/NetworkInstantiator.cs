using System.Numerics;
using CustomDebugger;
using Engine.Objects;
using Engine.Scenes;
using ResourcesPreloader;

namespace NetworkInstantiator;

/// <summary>Makes networked objects from the resource cache and its pools.</summary>
public static class NetworkInstantiator
{
    public class NetworkObjectClass
    {
        public string path = "";
        public List<int> viewIds = [];
    }

    private static Synchronizer? _sync;

    public static int lastUsedViewSubId;
    public static int lastUsedViewSubIdStatic;
    public static readonly List<NetworkObjectClass> NetworkObjects = [];

    public static Synchronizer? Sync => _sync;

    public static void NewSync(Synchronizer s)
    {
        _sync = s;
        NetworkObjects.Clear();
    }

    public static GameObject? Instantiate(string path) => Instantiate(path, Vector3.Zero, Quaternion.Identity);

    public static GameObject? Instantiate(string path, Vector3 pos) => Instantiate(path, pos, Quaternion.Identity);

    /// <summary>An inactive copy (pooled or new) of the template at <paramref name="path"/>, placed and in the active scene; null when the path loads no template.</summary>
    public static GameObject? Instantiate(string path, Vector3 pos, Quaternion rot)
    {
        if (rp_Main.Load(path) is not GameObject template)
        {
            Debugger.Error("<NetworkInstantiator> [Instantiate] No template at " + path);
            return null;
        }
        var copy = rp_Main.Instantiate(template, pos, rot, false);
        copy.Transform.SetParent(null, worldPositionStays: true);
        copy.Transform.SetPositionAndRotation(pos, rot);
        MoveToActiveScene(copy);
        return copy;
    }

    /// <summary>A pooled copy waits under the kept-across-loads pool; a root moves scenes with the object it is parented to.</summary>
    internal static void MoveToActiveScene(GameObject go)
    {
        var active = SceneManager.ActiveScene;
        if (go.Scene == active) return;
        var anchor = active.RootObjects.FirstOrDefault(r => r != go);
        if (anchor is null) return;
        go.Transform.SetParent(anchor.Transform, worldPositionStays: true);
        go.Transform.SetParent(null, worldPositionStays: true);
    }

    internal static void ResetForTests()
    {
        _sync = null;
        NetworkObjects.Clear();
        lastUsedViewSubId = lastUsedViewSubIdStatic = 0;
    }
}
