/*
 * Prepares the scene and helpers that the shooting tests share. The constructor registers Params
 * as the asset, makes template loading immediate, hooks a recorder to the known bus keys and
 * creates the camera. A test then adds items with Weapon, optionally places a Target, creates a
 * Character and advances it with Step or host frames. Raised keeps what arrived, in order, until
 * the test clears it.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using GlobalEventSystem;
using ShootingSystem;
using ShootingSystem.Scriptables;
using Item = ShootingSystem.Scriptables.ss_Parameters.ItemClass;

namespace GameTests.Gameplay.Shooting;

/// <summary>
/// A shooting camera at the origin looking down +Z, a target box on the target layer ahead of it,
/// a parameters asset the test fills, and a recorder of every bus key a controller may raise.
/// </summary>
public abstract class ShootingFixture : GameTest
{
    /// <summary>
    /// A layer number, not a mask; Params turns it into the mask 1 &lt;&lt; 10.
    /// </summary>
    public const int TargetLayer = 10;

    /// <summary>
    /// Keys a controller raises only if its Events list names them, which is why Character adds an
    /// entry for each.
    /// </summary>
    public static readonly string[] OutboundKeys =
    [
        "ShootingEvent", "DecalSpawner_Shooting", "SkillCasting.default_atack", "SkillCasting.Throw", "HolderUpdated",
        "ss_AutoReloader.Event", "ss_AutoShoot.default_atack", "ss_AutoShoot.default_atack.stop",
    ];

    /// <summary>
    /// Keys that are raised without an entry in the Events list; they are recorded but not listed
    /// by Character.
    /// </summary>
    public static readonly string[] DirectKeys = ["MMOItemSpawn", "Spark"];

    protected ShootingFixture() : base(0.02f)
    {
        Params = new ss_Parameters { ShootTargetLayers = 1 << TargetLayer };
        Params.HitVFX.Add(new ss_Parameters.HitVFXClass { Material = "Metal", Event = "Spark" });
        AddAsset(ss_Main.ParametersPath, Params);
        // Templates arrive at once, as cached ones do.
        ResourcesPreloader.rp_Main.AsyncLoader = (path, done) => done(Game.GameAssets.Load<EngineObject>(path));
        foreach (var key in OutboundKeys.Concat(DirectKeys))
            ges_Main.AddListener(key, (o, k) => Raised.Add((k, o)));
        var eye = new GameObject("eye");
        Camera = eye.AddComponent<ss_CameraController>();
        Camera.cam = eye.AddComponent<Camera>();
    }

    protected ss_Parameters Params { get; }

    protected ss_CameraController Camera { get; }

    protected List<(string Key, object[] Payload)> Raised { get; } = [];

    /// <summary>
    /// Evaluated anew on each read, so it follows later additions and clears of Raised.
    /// </summary>
    protected IEnumerable<string> Keys => Raised.Select(r => r.Key);

    protected static Item Weapon(string id, Action<Item.DataClass>? tune = null)
    {
        var item = new Item { GlobalID = id };
        item.Data.ID = id;
        item.Data.sendID = 5;
        // A flat zero spread keeps rays straight, so hit points can be predicted.
        item.Data.Spread = AnimationCurve.Linear(0, 0, 10, 0);
        // Runs last, so a test can override any of the defaults set above.
        tune?.Invoke(item.Data);
        return item;
    }

    protected static BoxCollider Target(float distance = 10f, string? material = "Metal", int layer = TargetLayer)
    {
        var go = new GameObject("target") { Layer = layer };
        // The distance is to the centre; the front face is 0.5 nearer because the box is 1 deep.
        go.Transform.Position = new Vector3(0, 0, distance);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 1);
        box.MaterialName = material is null ? null : material + " (Instance)";
        return box;
    }

    /// <summary>A character root with a controller whose list names every outbound key; local unless told.</summary>
    protected ss_Controller Character(string name = "player", bool local = true, IEnumerable<ss_Controller.EventClass>? extra = null)
    {
        var root = new GameObject(name);
        // Kept inactive until Events and CharController are set, so the controller does not start
        // with them missing.
        root.SetActive(false);
        root.Transform.Position = new Vector3(0, -1, 0);
        var c = root.AddComponent<ss_Controller>();
        c.Events = [.. OutboundKeys.Select(k => new ss_Controller.EventClass { Name = k, Type = ss_Main.EventTypes.Outbound }), .. extra ?? []];
        c.CharController = root.AddComponent<CharacterController>();
        root.SetActive(true);
        if (local) c.SetItLocal();
        Host.RunFrames(1);
        return c;
    }

    /// <summary>
    /// Advances only this controller by calling it directly; no host frame runs, so other objects
    /// stand still.
    /// </summary>
    protected void Step(ss_Controller c, int frames = 1, float dt = 0.02f)
    {
        for (var i = 0; i < frames; i++) c.Step(dt);
    }
}
