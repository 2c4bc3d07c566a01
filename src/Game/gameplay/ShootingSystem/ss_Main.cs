using CustomDebugger;
using Engine.Objects;
using Game;
using ShootingSystem.Scriptables;

namespace ShootingSystem;

/// <summary>
/// Owns the shooting data: loads the parameters once, indexes the items by global id and the hit
/// effects by material, and keeps the shooting cameras with the rule that picks the active one.
/// Main thread only.
/// </summary>
public static class ss_Main
{
    public const string ParametersPath = "ShootingSystem/ParametersAsset";

    public enum EventTypes { Inbound = 0, Outbound = 1 }

    public static ss_Parameters? Params { get; private set; }
    public static readonly Dictionary<string, int> Items = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, int> HitVFX = new(StringComparer.Ordinal);
    public static readonly List<ss_CameraController> CameraEntities = [];
    public static ss_CameraController? SelectedCamera { get; private set; }

    public static void Init()
    {
        if (Params is not null) return;
        Params = GameAssets.Load<ss_Parameters>(ParametersPath);
        if (Params is null) return;
        for (var i = 0; i < Params.Items.Count; i++)
        {
            // A repeated id would otherwise stop the indexing halfway for the whole process.
            if (!Items.TryAdd(Params.Items[i].GlobalID, i))
                Debugger.Error("<ss_Main> [Init] Item " + Params.Items[i].GlobalID + " is listed twice; the first one is used");
        }
        for (var i = 0; i < Params.HitVFX.Count; i++) HitVFX.TryAdd(Params.HitVFX[i].Material, i);
    }

    public static int ItemInnerID(string globalID) => Items.TryGetValue(globalID, out var id) ? id : -1;

    public static ss_Parameters.ItemClass.DataClass? ItemData(int itemID)
    {
        if (Params is null || itemID < 0 || itemID >= Params.Items.Count) return null;
        var item = Params.Items[itemID];
        if (item.Parent == -1) return item.Data;
        if (item.Parent < 0 || item.Parent >= Params.Items.Count)
        {
            // A broken parent reads as the item's own data rather than failing every frame.
            Debugger.Error("<ss_Main> [ItemData] Item " + item.GlobalID + " has no parent " + item.Parent);
            return item.Data;
        }
        return Params.Items[item.Parent].Data;
    }

    /// <summary>The item's own record, without the parent: a few readers take it as it stands.</summary>
    public static ss_Parameters.ItemClass.DataClass? OwnData(int itemID) =>
        Params is null || itemID < 0 || itemID >= Params.Items.Count ? null : Params.Items[itemID].Data;

    public static void NewCamera(ss_CameraController camera)
    {
        if (!CameraEntities.Contains(camera)) CameraEntities.Add(camera);
    }

    public static void RemoveCamera(ss_CameraController camera) => CameraEntities.Remove(camera);

    public static ss_CameraController? SelectCamera()
    {
        if (SelectedCamera.Exists() && SelectedCamera.Usable) return SelectedCamera;
        foreach (var c in CameraEntities)
        {
            if (!c.Exists() || !c.Usable) continue;
            SelectedCamera = c;
            return c;
        }
        return null;
    }

    public static void ResetForTests()
    {
        Params = null;
        Items.Clear();
        HitVFX.Clear();
        CameraEntities.Clear();
        SelectedCamera = null;
    }
}
