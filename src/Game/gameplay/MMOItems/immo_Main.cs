using System.Numerics;
using CustomDebugger;
using Engine.Objects;
using GlobalEventSystem;
using MMOItems.Scriptables;
using MultiplierSystem;
using Engine.Runtime;
using Game;

namespace MMOItems;

/// <summary>Answers spawn requests by making the item across the room, owned by the player who asked. Main thread only.</summary>
public static class immo_Main
{
    public const string ParametersPath = "MMOItems/ParametersAsset";

    public static immo_Parameters? Parameters { get; private set; }
    public static readonly Dictionary<string, immo_Parameters.ItemClass> Items = new(StringComparer.Ordinal);

    public static void Init()
    {
        if (Parameters is not null) return;
        var asset = GameAssets.Load<immo_Parameters>(ParametersPath);
        if (asset is null) return;
        Parameters = asset;
        foreach (var item in asset.Items)
        {
            // A repeated name is reported and skipped; the other items still spawn.
            if (!Items.TryAdd(item.Name, item)) Debugger.Error("<immo_Main> [Init] Item " + item.Name + " is listed twice; the first one is used");
        }
        ges_Main.AddListener(asset.SpawnEvent, Listener);
    }

    public static void Listener(object[] o, string k)
    {
        if (o.Length < 5) return;
        if (o[0] is not Transform sender || o[1] is not int sendID || o[2] is not string item || o[3] is not Vector3 position || o[4] is not Quaternion rotation) return;
        if (o.Length == 6 && o[5] is Vector3 throwVector) Place(sender, sendID, item, position, rotation, throwVector);
        else Place(sender, sendID, item, position, rotation);
    }

    public static void Place(Transform sender, int sendID, string item, Vector3 position, Quaternion rotation)
    {
        if (Make(item, immo_Parameters.ItemsTypes.Normal, position, rotation) is not var (entry, copy)) return;
        copy.Arm(sender, sendID, entry.LifeTime, entry.DestroyLayers, null);
        copy.Announce(item);
    }

    public static void Place(Transform sender, int sendID, string item, Vector3 position, Quaternion rotation, Vector3 throwVector)
    {
        if (Make(item, immo_Parameters.ItemsTypes.Throwable, position, rotation) is not var (entry, copy)) return;
        if (copy.rigidBody is null)
        {
            Debugger.Warning("<immo_Main> [Place] RigidBody for item " + item + " is null.");
            return;
        }
        copy.Arm(sender, sendID, entry.LifeTime, entry.DestroyLayers, entry.DestroyEvents);
        copy.rigidBody.Velocity = Vector3.Zero;
        copy.rigidBody.AddForce(throwVector, Engine.Physics.ForceMode.Impulse);
        copy.Announce(item);
    }

    private static (immo_Parameters.ItemClass, immo_Item)? Make(string item, immo_Parameters.ItemsTypes form, Vector3 position, Quaternion rotation)
    {
        if (!Items.TryGetValue(item, out var entry))
        {
            Debugger.Error("<immo_Main> [Place] Can't find item " + item);
            return null;
        }
        if (entry.Prefab is null)
        {
            Debugger.Error("<immo_Main> [Place] Prefab for item " + item + " is not set");
            return null;
        }
        if (entry.Type != form) Debugger.Warning("<immo_Main> [Place] The passed parameters do not match this item type (" + item + ")");
        var go = Instantiate(entry.Prefab.Name, position, rotation);
        if (go is null) return null;
        if (!go.ActiveSelf) go.SetActive(true);
        if (go.GetComponent<immo_Item>() is not { } copy)
        {
            Debugger.Warning("<immo_Main> [Place] Can't find item controller for item " + item);
            return null;
        }
        return (entry, copy);
    }

    /// <summary>Across the room when in one; offline the item is made here only, and is ours.</summary>
    private static GameObject? Instantiate(string path, Vector3 position, Quaternion rotation)
    {
        if (MultiplierMainManager.IsInRoom) return MultiplierMainManager.MPInstantiate(path, position, rotation, 0);
        return NetworkInstantiator.NetworkInstantiator.Instantiate(path, position, rotation);
    }

    /// <summary>Copies of one peer's item let through at once after a pause, for packets that arrive bunched.</summary>
    public const float BurstAllowance = 3f;

    /// <summary>Seconds between spawns of an item that no hand item makes.</summary>
    public const float DefaultSpawnInterval = 0.25f;

    private static readonly Dictionary<(int Actor, string Item), (float Credit, double Last)> spawnCredit = [];

    /// <summary>Seconds on this device's clock; the sender's own times are not trusted.</summary>
    public static Func<double> Clock { get; set; } = static () => Time.TimeAsDouble;

    /// <summary>
    /// Whether another player may have made one more <paramref name="item"/> now: no faster than the hand
    /// item of that id fires (a bucket refilled at its fire rate), with a short burst allowed.
    /// </summary>
    public static bool TakeSpawn(int actor, string item)
    {
        var rate = ShootingSystem.ss_Main.ItemData(ShootingSystem.ss_Main.ItemInnerID(item))?.FireRate ?? 0f;
        var interval = rate > 0f ? rate : DefaultSpawnInterval;
        var now = Clock();
        var (credit, last) = spawnCredit.TryGetValue((actor, item), out var known) ? known : (BurstAllowance, now);
        credit = MathF.Min(BurstAllowance, credit + (float)((now - last) / interval));
        var taken = credit >= 1f;
        spawnCredit[(actor, item)] = (taken ? credit - 1f : credit, now);
        return taken;
    }

    public static void ResetForTests()
    {
        Parameters = null;
        Items.Clear();
        spawnCredit.Clear();
        Clock = static () => Time.TimeAsDouble;
    }
}

/// <summary>Starts the spawned-items module in a scene.</summary>
public class immo_Controller : Behaviour
{
    protected override void Start() => immo_Main.Init();
}
