/*
 * Tests what shooting shows and leaves behind: muzzle flashes, tracer lines, pooled effects and
 * thrown items. Triggers enter through ges_Main.Call with a key and an object array, or through a
 * character's InvokeAction, and the listeners judge a payload by the type and place of its
 * elements. Fades, line movement and lifetimes are driven by calling Step with a chosen time,
 * which puts a check just before or just after a limit. Templates and parameters are registered as
 * assets before the code that loads them runs.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using GlobalEventSystem;
using MMOItems;
using MMOItems.Scriptables;
using ShootingSystem;
using ShootingSystem.Behaviors;
using ShootingSystem.VFX;
using VFXSpawner;
using VFXSpawner.Scriptables;
using Engine.Scenes;
using States = ShootingSystem.Behaviors.ss_SpriteLine.States;
using Param = ShootingSystem.Behaviors.ss_SpriteLine.EventClass.EventDataClass.ParameterTypes;

namespace GameTests.Gameplay.Shooting;

public sealed class PresentationTests : ShootingFixture
{
    private static GameObject FlashTemplate()
    {
        var t = new GameObject("flash");
        // Switched off before the components are added, so that they do not start working on the
        // template itself.
        t.SetActive(false);
        t.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube(0.2f);
        var r = t.AddComponent<MeshRenderer>();
        var m = new Material("Unlit");
        m.SetColor(ss_FlashController.TintProperty, new Color(1, 0.8f, 0.4f, 1));
        r.SharedMaterial = m;
        t.AddComponent<ss_FlashController>().Renderer = r;
        return t;
    }

    [Fact]
    public void Many_shoot_actions_in_a_frame_show_one_flash_and_the_pool_reuses_it_after_its_fade()
    {
        Params.Items.Add(Weapon("rifle"));
        AddAsset("VFXPrefabs/MachinegunMuzzleFlash", FlashTemplate());
        var c = Character();
        var muzzle = new GameObject("muzzle");
        muzzle.Transform.SetParent(c.Transform, false);
        var spawner = muzzle.AddComponent<ss_FlashSpawner>();
        Host.RunFrames(1);
        c.ItemChanged("rifle");
        c.InvokeAction("shoot");
        c.InvokeAction("shoot");
        // Inactive children are included, so a surplus flash would be counted even if it were
        // switched off.
        var flashes = muzzle.GetComponentsInChildren<ss_FlashController>(includeInactive: true);
        var flash = Assert.Single(flashes);
        Assert.True(flash.GameObject.ActiveSelf);
        Assert.Equal(0.075f, flash.FadeTime);

        flash.Step(0.074f);
        // Alpha falls by FadeTime × 60 = 4.5 per second, so 0.074 seconds leave 1 - 0.333 = 0.667.
        // The flash is still well visible when its time is up: the clock ends it, not the alpha.
        Assert.Equal(1f - 0.075f * 60f * 0.074f, flash.m_FlashColor.A, 3);
        // 0.074 + 0.002 = 0.076 passes the fade time of 0.075, so the flash is switched off and
        // stored for reuse.
        flash.Step(0.002f);
        Assert.False(flash.GameObject.ActiveSelf);
        Assert.Same(flash, Assert.Single(spawner.FlashStorage));

        // The flag holds back further flashes within a frame. No frame runs here, so it is cleared
        // by hand to let the next shot through.
        spawner.isDirty = false;
        c.InvokeAction("shoot");
        Assert.Single(muzzle.GetComponentsInChildren<ss_FlashController>(includeInactive: true));
        Assert.True(flash.GameObject.ActiveSelf);
        // A flash in use is taken out of the storage, so the same one cannot be handed out twice.
        Assert.Empty(spawner.FlashStorage);
    }

    [Fact]
    public void A_flash_without_a_spawner_lives_its_own_fade_time_and_goes()
    {
        var f = FlashTemplate();
        f.SetActive(true);
        Host.RunFrames(1);
        var flash = f.GetComponent<ss_FlashController>()!;
        // Without a spawner the flash keeps its own, longer fade time: it outlives 1.0 second and
        // is gone by 1.1, where the spawned one ended after 0.075.
        flash.Step(1.0f);
        Assert.False(f.IsDestroyed);
        flash.Step(0.1f);
        // A frame passes before the check, so that a delayed destroy can be carried out.
        Host.RunFrames(1);
        Assert.True(f.IsDestroyed);
    }

    /// <summary>
    /// Builds a tracer under the character that listens to "ShootingEvent", with payload element 0
    /// as the source and element 1 as the hit. The object is switched on last, so the line starts
    /// with its sprites and events already in place.
    /// </summary>
    private ss_SpriteLine Line(ss_Controller c, float stick = 1f, int stickLayers = 0)
    {
        var go = new GameObject("tracer");
        go.SetActive(false);
        go.Transform.SetParent(c.Transform, false);
        go.Transform.LocalPosition = new Vector3(0.3f, 1.5f, 0.5f);
        var sprite = go.AddComponent<SpriteLine>();
        sprite.Size = new Vector2(0, 0.2f);
        var line = go.AddComponent<ss_SpriteLine>();
        line.Lines = [sprite];
        line.StickTime = stick;
        line.StickLayers = stickLayers;
        line.Speed = 20f;
        var e = new ss_SpriteLine.EventClass { name = "ShootingEvent", data = [new() { i = 0, ParamType = Param.Source }, new() { i = 1, ParamType = Param.Hit }] };
        e.Actions.AddListener(line.LineToTarget);
        line.Events = [e];
        go.SetActive(true);
        Host.RunFrames(1);
        return line;
    }

    [Fact]
    public void A_local_miss_stretches_towards_the_point_100_ahead_of_the_camera_then_retracts_to_waiting()
    {
        var c = Character();
        var line = Line(c, stick: 0.2f);
        // A payload with a source and no hit counts as a miss.
        ges_Main.Call("ShootingEvent", [c.RootTransform]);
        Assert.Equal(States.Forward, line.CurrentState);
        var widths = new List<float>();
        // Nine steps of 0.02 make 0.18 seconds, still inside the stick time of 0.2, so the line
        // may only grow.
        for (var i = 0; i < 9; i++)
        {
            line.Step(0.02f);
            widths.Add(line.Size.X);
        }
        Assert.Equal(widths.Order(), widths);
        Assert.Equal(States.Forward, line.CurrentState);
        var ahead = Camera.Transform.Position + Camera.Transform.Forward * 100f;
        // A dot product above 0.999 allows an error of about 2.5 degrees.
        Assert.True(Vector3.Dot(line.Transform.Forward, Vector3.Normalize(ahead - line.Transform.Position)) > 0.999f);
        // Out of time in the 10th step, or the 11th when the sum rounds above.
        line.Step(0.02f);
        line.Step(0.02f);
        Assert.Equal(States.Backward, line.CurrentState);
        // The cap of 200 steps makes a line that never returns fail at the next assertion instead
        // of looping forever.
        for (var i = 0; i < 200 && line.CurrentState != States.Waiting; i++) line.Step(0.02f);
        Assert.Equal(States.Waiting, line.CurrentState);
        Assert.Equal(0f, line.Lines[0].Size.X);
    }

    /// <summary>
    /// Three payloads are refused: the root of a different character, a text and a number where a
    /// transform and a hit belong, and an empty array that has no element 0.
    /// </summary>
    [Fact]
    public void A_payload_of_another_character_or_of_unexpected_types_changes_nothing()
    {
        var c = Character();
        var other = Character("other", local: false);
        var line = Line(c);
        ges_Main.Call("ShootingEvent", [other.RootTransform]);
        ges_Main.Call("ShootingEvent", ["me", 4]);
        ges_Main.Call("ShootingEvent", []);
        Assert.Equal(States.Waiting, line.CurrentState);
    }

    [Fact]
    public void A_remote_line_aims_ahead_of_its_character_and_sticks_to_a_movable_target_on_its_layers()
    {
        var c = Character("remote", local: false);
        var line = Line(c, stick: 5f, stickLayers: 1 << TargetLayer);
        ges_Main.Call("ShootingEvent", [c.RootTransform]);
        line.Step(0.02f);
        // A remote character has no camera to aim with, so the line takes the root's own forward
        // direction, raised by 1.5 to the height of the tracer.
        var ahead = c.RootTransform.Position + c.RootTransform.Forward * 100f + new Vector3(0, 1.5f, 0);
        Assert.True(Vector3.Dot(line.Transform.Forward, Vector3.Normalize(ahead - line.Transform.Position)) > 0.999f);

        // Set back by hand, because the stick time of 5 seconds would otherwise keep the line busy
        // when the next event comes.
        line.CurrentState = States.Waiting;
        var target = Target(20f);
        var hit = new RayHit(new Vector3(0, 0.5f, 19.5f), -Vector3.UnitZ, 19.5f, target);
        ges_Main.Call("ShootingEvent", [c.RootTransform, hit, 5]);
        Assert.Same(target.Transform, line.Target);
        target.Transform.Position += new Vector3(3, 0, 0);
        line.Step(0.02f);
        // Moving 3 sideways at a distance of about 19 gives a forward X near 0.15. An end point
        // left at the old hit would stay close to zero, so passing 0.05 shows that the line
        // follows the target.
        Assert.True(line.Transform.Forward.X > 0.05f);
    }

    [Fact]
    public void A_stored_payload_is_replayed_once_by_the_first_line_enabled()
    {
        var c = Character();
        c.GameObject.AddComponent<ss_SpriteLineStorage>().Events = [new() { name = "ShootingEvent", sourceElement = 0 }];
        Host.RunFrames(1);
        // No line exists yet, so the storage keeps the payload. The first line enabled takes it
        // out, which leaves nothing for the second.
        ges_Main.Call("ShootingEvent", [c.RootTransform]);
        var first = Line(c);
        var second = Line(c);
        Assert.Equal(States.Forward, first.CurrentState);
        Assert.Equal(States.Waiting, second.CurrentState);
    }

    /// <summary>
    /// Both assets are registered before the controller is created and gets its first frame, so
    /// they can be found when it starts. A spark lives for 0.5 seconds.
    /// </summary>
    private vfx_Controller Effects(params vfx_Parameters.ItemClass[] items)
    {
        AddAsset(vfx_Main.ParametersPath, new vfx_Parameters { Items = [.. items] });
        var t = new GameObject("spark");
        t.SetActive(false);
        t.AddComponent<vfx_Item>().lifeTime = 0.5f;
        AddAsset("VFX/Spark", t);
        var c = new GameObject("effects").AddComponent<vfx_Controller>();
        Host.RunFrames(1);
        return c;
    }

    /// <summary>
    /// The payload is searched from the front and the first usable element decides alone: a
    /// rotation followed by a point leaves the position at zero. Nulls and other types are passed
    /// over, and an empty payload gives zero, identity and no parent.
    /// </summary>
    [Fact]
    public void The_first_point_rotation_or_transform_of_a_payload_places_the_effect()
    {
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(1, 2, 3);
        var q = Rotations.Euler(0, 90, 0);
        Assert.Equal((new Vector3(4, 5, 6), Quaternion.Identity, (Transform?)null), vfx_Main.Placement([new Vector3(4, 5, 6)]));
        Assert.Equal((root.Transform.Position, root.Transform.Rotation, root.Transform), vfx_Main.Placement([root.Transform, new RayHit(), 5]));
        Assert.Equal((Vector3.Zero, q, (Transform?)null), vfx_Main.Placement([q, new Vector3(4, 5, 6)]));
        Assert.Equal((Vector3.Zero, Quaternion.Identity, (Transform?)null), vfx_Main.Placement([]));
        Assert.Equal((new Vector3(4, 5, 6), Quaternion.Identity, (Transform?)null), vfx_Main.Placement([null!, "x", new Vector3(4, 5, 6)]));
    }

    [Fact]
    public void Destroyed_copies_in_the_effect_pool_a_copy_pooled_with_a_character_that_went_is_skipped()
    {
        var fx = Effects(new vfx_Parameters.ItemClass { Prefab = "VFX/Spark", EventReaction = ["Spark", "Spark"] }, new vfx_Parameters.ItemClass { Prefab = "VFX/Spark", EventReaction = ["Spark"] });
        // The first item names "Spark" twice, yet its index is listed once, so one event makes one
        // copy for each item.
        Assert.Equal([0, 1], vfx_Main.Items["Spark"]);
        var character = new GameObject("character");
        ges_Main.Call("Spark", [character.Transform]);
        ges_Main.Call("Spark", [character.Transform]);
        var copies = character.GetComponentsInChildren<vfx_Item>();
        // Two events times two items.
        Assert.Equal(4, copies.Length);
        // One second exceeds the lifetime of 0.5, so each copy goes back to the pool of its item
        // and is moved from the character to the controller.
        foreach (var c in copies) c.Step(1f);
        Assert.Equal(2, fx.SpawnedItems[0].Count);
        Assert.All(copies, c => Assert.Same(fx.Transform, c.Transform.Parent));
        // Returning a copy that is already pooled must only be logged; a second entry would let
        // two events share one copy.
        fx.FXDisabled(copies[0]);
        Assert.Contains(AllLogged(), l => l.Contains("Storage already contain this item", StringComparison.Ordinal));

        // One of the two pooled copies is destroyed while still listed. The next event has to drop
        // it and use the survivor, which leaves this pool empty.
        EngineObject.DestroyImmediate(fx.SpawnedItems[0][0].GameObject);
        ges_Main.Call("Spark", [new Vector3(7, 0, 0)]);
        Assert.Equal(new Vector3(7, 0, 0), fx.GetComponentsInChildren<vfx_Item>().Single(c => c.innerID == 0 && c.GameObject.ActiveSelf).Transform.Position);
        Assert.Empty(fx.SpawnedItems[0]);
    }

    private immo_Item? Spawned => Finder.All<immo_Item>().FirstOrDefault();

    /// <summary>
    /// Registers "bolt" as the one known item and runs Init last, once the parameters can be
    /// loaded. Its destroy event asks for a position and then a transform, which fixes the length
    /// and order of the Spark payload.
    /// </summary>
    private void Items(float lifeTime, bool limited = true)
    {
        var t = new GameObject("Items/Bolt");
        t.SetActive(false);
        t.AddComponent<SphereCollider>();
        t.AddComponent<RigidBody>().Mass = 2f;
        t.AddComponent<immo_Item>().LimitedLifeTime = limited;
        AddAsset("Items/Bolt", t);
        AddAsset(immo_Main.ParametersPath, new immo_Parameters
        {
            Items = [new() { Name = "bolt", Prefab = t, Type = immo_Parameters.ItemsTypes.Throwable, LifeTime = lifeTime, DestroyLayers = 1 << TargetLayer, DestroyEvents = [new() { Name = "Spark", Types = [immo_Parameters.SendingsData.Position, immo_Parameters.SendingsData.Transform] }] }],
        });
        immo_Main.Init();
    }

    /// <summary>
    /// A request holds sender, number, item name, position, rotation and an optional throw vector.
    /// Without a transform as sender nothing is made; with a seventh element the item is still
    /// made, but not thrown.
    /// </summary>
    public static TheoryData<object[], bool, bool> Payloads => new()
    {
        { [null!, 1, "bolt", Vector3.Zero, Quaternion.Identity], false, false },
        { ["root", 1, "bolt", Vector3.Zero, Quaternion.Identity], false, false },
        { [1, "bolt", Vector3.Zero, Quaternion.Identity], false, false },
        { [0, 1, "bolt", Vector3.Zero, Quaternion.Identity], true, false },
        { [0, 1, "bolt", Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, 8)], true, true },
        { [0, 1, "bolt", Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, 8), 3], true, false },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void A_spawn_request_of_five_elements_places_six_throw_and_a_malformed_one_is_ignored(object[] payload, bool made, bool thrown)
    {
        Items(2f);
        var sender = new GameObject("sender").Transform;
        // The table cannot hold a live object, so a leading 0 is swapped for the sender here. The
        // null, the text and the 1 stay as they are and must be refused.
        if (payload[0] is 0) payload[0] = sender;
        ges_Main.Call("MMOItemSpawn", payload);
        Assert.Equal(made, Spawned is not null);
        if (!made) return;
        // The throw vector acts as an impulse on the template's mass of 2, so 8 / 2 gives a speed
        // of 4.
        Assert.Equal(thrown ? new Vector3(0, 0, 4) : Vector3.Zero, Spawned!.rigidBody!.Velocity);
        Assert.Same(sender, Spawned.Sender);
    }

    [Fact]
    public void Double_destroy_step_an_item_that_runs_out_raises_its_shot_and_destroy_events_once()
    {
        Items(0.1f);
        var sender = new GameObject("sender").Transform;
        ges_Main.Call("MMOItemSpawn", [sender, 3, "bolt", new Vector3(1, 2, 3), Quaternion.Identity, Vector3.Zero]);
        var item = Spawned!;
        // Forgets what the spawn raised, so that only the item's own events are counted below.
        Raised.Clear();
        item.Step(0.05f);
        Assert.Empty(Raised);
        // 0.05 + 0.06 = 0.11 passes the lifetime of 0.1, while the first step alone did not.
        item.Step(0.06f);
        Host.RunFrames(1);
        // Put back in the pool (disabled), then gone for good: one destroy step in all.
        EngineObject.DestroyImmediate(item.GameObject);
        var shot = Assert.Single(Raised, r => r.Key == "ShootingEvent").Payload;
        Assert.Same(sender, shot[0]);
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)shot[1], new Vector3Near(0.01f));
        // The number from the spawn request comes back as the third element of the shot, after the
        // sender and the position.
        Assert.Equal(3, shot[2]);
        var spark = Assert.Single(Raised, r => r.Key == "Spark").Payload;
        Assert.Equal(2, spark.Length);
        Assert.IsType<Transform>(spark[1]);
    }

    [Fact]
    public void A_copy_the_pool_makes_and_puts_away_before_it_ran_raises_no_destroy_events()
    {
        Items(1f);
        var t = Game.GameAssets.Load<GameObject>("Items/Bolt")!;
        // The template gets an event of its own, as a copy with nothing to raise would pass this
        // test without proving anything.
        t.GetComponent<immo_Item>()!.DestroyEvents = [new() { Name = "Spark", Types = [immo_Parameters.SendingsData.Position] }];
        var copy = EngineObject.Instantiate(t);
        copy.SetActive(true);
        // Switching off is also how a used item is put away, but no frame has passed since it was
        // switched on, so this one never ran and must stay silent.
        copy.SetActive(false);
        Assert.Empty(Raised);
    }

    [Fact]
    public void An_unknown_item_is_not_spawned()
    {
        Items(1f);
        // The name is looked up among the registered items, so a text that looks like a path finds
        // nothing; the failure is logged and not thrown.
        ges_Main.Call("MMOItemSpawn", [new GameObject("s").Transform, 1, "../../etc/passwd", Vector3.Zero, Quaternion.Identity]);
        Assert.Null(Spawned);
        Assert.Contains(AllLogged(), l => l.Contains("Can't find item ../../etc/passwd", StringComparison.Ordinal));
    }
}

internal sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Points within the tolerance count as equal and must share a hash code. A constant is the
    /// simple way to keep that rule, since closeness does not split points into fixed groups.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
