/*
 * Connects bus events to the scene's effect pool. A starting controller calls NewController, which
 * has Init load the parameters, map event keys to effect indexes and subscribe EventListener to
 * those keys. An event then looks up its effects, takes a place from the payload and asks the
 * current controller to spawn them. The parameters and the map outlive a controller, while Session
 * is cleared with it.
 */
using System.Numerics;
using CustomDebugger;
using Engine.Objects;
using Game;
using GlobalEventSystem;
using VFXSpawner.Scriptables;

namespace VFXSpawner;

/// <summary>Spawns pooled visual effects where bus events say, by the keys its parameters list. Main thread only.</summary>
public static class vfx_Main
{
    public const string ParametersPath = "VFXSpawner/ParametersAsset";

    public static vfx_Controller? Session { get; private set; }
    public static vfx_Parameters? Params { get; private set; }
    public static readonly Dictionary<string, List<int>> Items = new(StringComparer.Ordinal);

    public static void Init()
    {
        // Later controllers stop here, so the keys are not subscribed again. A failed load leaves
        // Params null, and the next controller tries once more.
        if (Params is not null) return;
        Params = GameAssets.Load<vfx_Parameters>(ParametersPath);
        if (Params is null) return;
        for (var i = 0; i < Params.Items.Count; i++)
        {
            foreach (var key in Params.Items[i].EventReaction)
            {
                if (!Items.TryGetValue(key, out var list)) Items[key] = list = [];
                // A key repeated within one effect counts once, so one event does not spawn it
                // twice.
                if (!list.Contains(i)) list.Add(i);
            }
        }
        foreach (var key in Items.Keys) ges_Main.AddListener(key, EventListener);
    }

    public static void NewController(vfx_Controller c)
    {
        Init();
        Session = c;
    }

    public static void EventListener(object[] o, string k)
    {
        if (!Items.TryGetValue(k, out var effects)) return;
        var (point, rotation, parent) = Placement(o);
        foreach (var i in effects)
            if (Session.Exists()) Session.SpawnItem(i, point, rotation, parent);
    }

    /// <summary>The first vector, rotation or transform of a payload gives the place; nothing else is read.</summary>
    public static (Vector3 Point, Quaternion Rotation, Transform? Parent) Placement(object[] o)
    {
        foreach (var v in o)
        {
            switch (v)
            {
                case Vector3 p: return (p, Quaternion.Identity, null);
                case Quaternion q: return (Vector3.Zero, q, null);
                // A destroyed transform is passed over, and the search goes on with the next
                // entry.
                case Transform t when t.Exists(): return (t.Position, t.Rotation, t);
            }
        }
        return (Vector3.Zero, Quaternion.Identity, null);
    }

    public static void FXDisabled(vfx_Item item)
    {
        if (Session.Exists()) Session.FXDisabled(item);
        else Debugger.Warning("<vfx_Main> [FXDisabled] Can't find session controller");
    }

    internal static void ControllerGone(vfx_Controller c)
    {
        // A newer controller may have registered before the old one is destroyed, and it must
        // stay.
        if (Session == c) Session = null;
    }

    public static void ResetForTests()
    {
        Params = null;
        Items.Clear();
        Session = null;
    }
}
