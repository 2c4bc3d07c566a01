/*
 * Drives a controller through shots, reloads, throws, shot orders and deferred actions, and checks
 * the bus keys it raises along with its holder counts and task lists. Most tests add a weapon to
 * Params, create a character, change to the item, step once and clear the record, so that only the
 * action under test is seen; Armed bundles that sequence. Time moves only when a test calls Step
 * or runs host frames, so waits are counted in steps of 0.02 s. A trigger pull is
 * LocalShootStarter and its release LocalShootEnder, and a weapon without repeat needs the release
 * before it can fire again.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using GlobalEventSystem;
using ShootingSystem;
using ShootingSystem.Scriptables;
using Item = ShootingSystem.Scriptables.ss_Parameters.ItemClass;

namespace GameTests.Gameplay.Shooting;

public sealed class ShootingControllerTests : ShootingFixture
{
    /// <summary>
    /// The weapon is in Params before the controller starts. The step after ItemChanged matters
    /// because auto fire is held back in the step that follows a change, and the final Clear
    /// removes keys raised during set-up.
    /// </summary>
    private ss_Controller Armed(Action<Item.DataClass>? tune = null, string id = "rifle")
    {
        Params.Items.Add(Weapon(id, tune));
        var c = Character();
        c.ItemChanged(id);
        Step(c);
        Raised.Clear();
        return c;
    }

    [Fact]
    public void Three_rays_that_hit_raise_a_shot_effect_and_decal_each_then_one_attack_and_the_holder_loses_one()
    {
        Target();
        var c = Armed(d => d.BulletPerFire = 3);
        c.LocalShootStarter(c);
        // Each ray raises its three keys before the next ray starts, and the attack and holder
        // keys follow once per trigger pull: 3 * 3 + 2 = 11 keys.
        Assert.Equal(
            ["ShootingEvent", "Spark", "DecalSpawner_Shooting", "ShootingEvent", "Spark", "DecalSpawner_Shooting",
             "ShootingEvent", "Spark", "DecalSpawner_Shooting", "SkillCasting.default_atack", "HolderUpdated"], Keys);
        var shot = Raised[0].Payload;
        Assert.Same(c.RootTransform, shot[0]);
        // The target is centred at Z 10 and is 1 deep, so a ray from the origin meets its front
        // face at 10 - 0.5 = 9.5.
        Assert.Equal(9.5f, ((RayHit)shot[1]).Point.Z, 3);
        Assert.Equal(5, shot[2]);
        // Three rays cost one round: 30 - 1 = 29.
        Assert.Equal("29/30", Raised[^1].Payload[0]);
        // The box's material is named "Metal (Instance)"; the cache holds the name without that
        // suffix, which is the key that leads to the Spark effect. Three hits on one box leave one
        // cache entry.
        Assert.Equal("Metal", c.TargetCache.Single().Value.PMaterialName);
    }

    /// <summary>
    /// No target is created, so the payload shrinks to the shooter's root and no effect or decal
    /// follows. Listeners can tell a miss from a hit by the payload's length.
    /// </summary>
    [Fact]
    public void Rays_that_miss_raise_the_shot_with_the_shooter_only()
    {
        var c = Armed(d => d.BulletPerFire = 2);
        c.LocalShootStarter(c);
        Assert.Equal(["ShootingEvent", "ShootingEvent", "SkillCasting.default_atack", "HolderUpdated"], Keys);
        Assert.Single(Raised[0].Payload);
        Assert.Null(c.LastHit.Collider);
    }

    /// <summary>
    /// The text is rounds left, then capacity. With a capacity of 0 or -4 the count stays at 30,
    /// yet the shot still raises HolderUpdated.
    /// </summary>
    [Theory]
    [InlineData(30, "29/30", 29)]
    [InlineData(0, "30/0", 30)]
    [InlineData(-4, "30/-4", 30)]
    public void The_holder_spends_a_round_only_when_it_has_a_capacity(int capacity, string text, int left)
    {
        var c = Armed(d => d.HolderValue = capacity);
        c.LocalShootStarter(c);
        Assert.Equal(text, Raised.Last(r => r.Key == "HolderUpdated").Payload[0]);
        Assert.Equal(left, c.Holders[c.ItemID]);
    }

    /// <summary>
    /// Two shots empty a holder of 2. The five steps after each make 0.1 s, longer than the 0.05 s
    /// fire time, so the second shot is not refused, but shorter than the 0.5 s reload, so the
    /// count is still 0 when checked.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shot_that_empties_the_holder_reloads_only_with_auto_reload(bool autoReload)
    {
        var c = Armed(d => { d.HolderValue = 2; d.FireRate = 0.05f; d.AutoReload = autoReload; d.ScriptAnimations.Reload.Duration = 0.5f; });
        for (var i = 0; i < 2; i++)
        {
            c.LocalShootStarter(c);
            c.LocalShootEnder(c);
            Step(c, 5);
        }
        Assert.Equal(0, c.Holders[c.ItemID]);
        Assert.Equal(autoReload, Keys.Contains("ss_AutoReloader.Event"));

        Raised.Clear();
        // This pull is refused in both cases: the holder is empty, and with auto-reload a reload
        // is also running.
        c.LocalShootStarter(c);
        c.LocalShootEnder(c);
        Assert.DoesNotContain("ShootingEvent", Keys);

        // Without auto-reload the test has to start the reload itself. Thirty steps are 0.6 s,
        // enough for the 0.5 s reload in either case.
        if (!autoReload) c.ReloadHolder();
        Step(c, 30);
        Assert.Equal(2, c.Holders[c.ItemID]);
        Assert.Equal("2/2", Raised.Last(r => r.Key == "HolderUpdated").Payload[0]);
    }

    /// <summary>
    /// The holder is full when the reload starts, so the refusals come from the running reload and
    /// not from a lack of rounds. Each pull is released again, so a held trigger cannot be the
    /// cause either.
    /// </summary>
    [Fact]
    public void Every_shot_is_refused_while_a_reload_runs()
    {
        var c = Armed(d => d.ScriptAnimations.Reload.Duration = 0.5f);
        c.ReloadHolder();
        // 0.5 s at 0.02 s steps: the 25th step ends it.
        for (var i = 0; i < 24; i++)
        {
            c.LocalShootStarter(c);
            c.LocalShootEnder(c);
            Step(c);
        }
        Assert.DoesNotContain("ShootingEvent", Keys);
        Assert.Equal(30, c.Holders[c.ItemID]);
        Step(c);
        c.LocalShootStarter(c);
        Assert.Contains("ShootingEvent", Keys);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 1)]
    public void A_held_trigger_fires_whenever_the_fire_time_allows_only_with_repeat(bool repeat, int shots)
    {
        // 0.1 s between shots at 0.02 s steps: the held trigger fires at steps 0, 5, 10, 15, 20.
        var c = Armed(d => { d.FireRate = 0.1f; d.Repeat = repeat; });
        c.LocalShootStarter(c);
        Step(c, 21);
        // Shots are counted by the attack key, which comes once per trigger pull however many rays
        // are cast.
        Assert.Equal(shots, Keys.Count(k => k == "SkillCasting.default_atack"));
    }

    [Fact]
    public void Auto_fire_shoots_by_itself_but_not_in_the_step_after_an_item_change()
    {
        var c = Armed(d => { d.AutoShoot = true; d.FireRate = 0.1f; });
        // Armed has already used up the quiet step of its own item change, so a second change is
        // made to observe it. No trigger is pulled in this test; the steps alone produce the shot.
        c.ItemChanged("rifle");
        Raised.Clear();
        Step(c);
        Assert.DoesNotContain("ShootingEvent", Keys);
        Step(c);
        Assert.Contains("ShootingEvent", Keys);
    }

    /// <summary>
    /// Built by hand instead of through Character, because Character lists every outbound key. With
    /// no list the shot raises none of the recorded keys and leaves a log line naming the missing
    /// one.
    /// </summary>
    [Fact]
    public void An_outbound_key_missing_from_the_list_is_never_raised()
    {
        Params.Items.Add(Weapon("rifle"));
        var root = new GameObject("bare");
        root.SetActive(false);
        var c = root.AddComponent<ss_Controller>();
        root.SetActive(true);
        c.SetItLocal();
        Host.RunFrames(1);
        c.ItemChanged("rifle");
        c.LocalShootStarter(c);
        Assert.Empty(Raised);
        Assert.Contains(AllLogged(), l => l.Contains("[OutboundEvent] Event with name ShootingEvent is not contains", StringComparison.Ordinal));
    }

    /// <summary>
    /// ItemChanged is deliberately left out: the controller starts on index 0, and that holder must
    /// already be filled for the count to go from 30 to 29.
    /// </summary>
    [Fact]
    public void Crash_on_the_first_shot_a_weapon_fired_before_any_item_change_spends_from_a_full_holder()
    {
        Params.Items.Add(Weapon("rifle"));
        var c = Character();
        Raised.Clear();
        c.LocalShootStarter(c);
        Assert.Equal(29, c.Holders[0]);
        Assert.Equal("29/30", Raised.Last(r => r.Key == "HolderUpdated").Payload[0]);
    }

    /// <summary>
    /// The only round is spent and refilled within the same call, so the count reads 1 straight
    /// after the shot and the last text is "1/1". The second pull then proves that no reload is
    /// left blocking; both attacks are counted because the record is not cleared in between.
    /// </summary>
    [Fact]
    public void Zero_length_reload_refills_the_holder_at_once()
    {
        var c = Armed(d => { d.HolderValue = 1; d.ScriptAnimations.Reload.Duration = 0f; });
        c.LocalShootStarter(c);
        Assert.Equal(1, c.Holders[c.ItemID]);
        Assert.Equal("1/1", Raised.Last(r => r.Key == "HolderUpdated").Payload[0]);
        c.LocalShootEnder(c);
        Step(c, 10);
        c.LocalShootStarter(c);
        Assert.Equal(2, Keys.Count(k => k == "SkillCasting.default_atack"));
    }

    /// <summary>
    /// The controller listens to the same key that its own Shoot raises, and the listener calls
    /// Shoot again with the same payload. Without a guard against re-entry this would never end;
    /// one raised key shows that the inner call stops.
    /// </summary>
    [Fact]
    public void Recursion_through_content_an_inbound_shot_routed_back_to_shoot_runs_once()
    {
        Params.Items.Add(Weapon("rifle"));
        var inbound = new ss_Controller.EventClass { Name = "ShootingEvent", Type = ss_Main.EventTypes.Inbound };
        ss_Controller? remote = null;
        var action = new ss_Controller.EventClass.ActionClass();
        // The lambda captures the variable, not its value, so it can be written before remote is
        // assigned; it runs only once an event arrives.
        action.Actions.AddListener(o => remote!.Shoot(o));
        inbound.ActionsData.Add(action);
        var root = new GameObject("remote");
        root.SetActive(false);
        remote = root.AddComponent<ss_Controller>();
        remote.Events = [inbound];
        root.SetActive(true);
        Host.RunFrames(1);
        remote.ItemChanged("rifle");
        Raised.Clear();

        remote.Shoot([remote.RootTransform]);
        Assert.Single(Raised, r => r.Key == "ShootingEvent");
    }

    /// <summary>
    /// The switch to the rifle happens inside the 0.3 s wait. The spawn must still carry sendID 7
    /// and "grenade" rather than 1 and "rifle", so the order has to keep its own item instead of
    /// reading the current one when it falls due.
    /// </summary>
    [Fact]
    public void Delayed_throw_keeps_the_item_it_was_ordered_with_when_the_hands_switch()
    {
        Params.Items.Add(Weapon("grenade", d => { d.Type = ss_Parameters.Types.Throwable; d.ShootWait = 0.3f; d.sendID = 7; }));
        Params.Items.Add(Weapon("rifle", d => d.sendID = 1));
        var c = Character();
        c.ItemChanged("grenade");
        Step(c);
        Raised.Clear();
        c.LocalShootStarter(c);
        c.ItemChanged("rifle");
        Step(c, 20);
        var spawn = Raised.Single(r => r.Key == "MMOItemSpawn").Payload;
        Assert.Equal(7, spawn[1]);
        Assert.Equal("grenade", spawn[2]);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0f)]
    public void A_throw_spawns_at_once_or_after_its_wait(float wait)
    {
        Params.Items.Add(Weapon("grenade", d => { d.Type = ss_Parameters.Types.Throwable; d.ShootWait = wait; }));
        var c = Character();
        c.ItemChanged("grenade");
        Step(c);
        Raised.Clear();
        c.LocalShootStarter(c);
        // A waiting throw announces itself first and spawns later; a throw without a wait spawns
        // within the call and raises no SkillCasting.Throw.
        Assert.Equal(wait > 0 ? ["SkillCasting.Throw"] : ["MMOItemSpawn"], Keys);
        if (wait == 0) return;
        // 0.3 s at 0.02 s steps: due in the 15th step, or the 16th when the sum rounds above.
        Step(c, 14);
        Assert.DoesNotContain("MMOItemSpawn", Keys);
        Step(c, 2);
        Assert.Contains("MMOItemSpawn", Keys);
        // The finished wait is kept in TrashTasks rather than vanishing when it fires.
        Assert.Single(c.TrashTasks);
        var spawn = Raised.Single(r => r.Key == "MMOItemSpawn").Payload;
        Assert.Equal([typeof(Transform), typeof(int), typeof(string), typeof(Vector3), typeof(Quaternion), typeof(Vector3)], spawn.Select(o => o.GetType()));
    }

    [Fact]
    public void Area_and_melee_items_raise_their_shot_without_spending_rounds()
    {
        Target();
        Params.Items.Add(Weapon("field", d => { d.Type = ss_Parameters.Types.Area; d.AreaRadius = 8; }));
        Params.Items.Add(Weapon("bat", d => { d.Type = ss_Parameters.Types.Meele; d.FireRange = 12; }));
        var c = Character();
        c.ItemChanged("field");
        Step(c);
        Raised.Clear();
        c.LocalShootStarter(c);
        var area = Raised.Single(r => r.Key == "ShootingEvent").Payload;
        // The shot's point lies half the area radius ahead of the root: 8 / 2 = 4.
        Assert.Equal(c.RootTransform.Position + c.RootTransform.Forward * 4f, (Vector3)area[1]);

        c.LocalShootEnder(c);
        c.ItemChanged("bat");
        // Lets 0.4 s pass so that the area shot's fire time does not hold back the bat.
        Step(c, 20);
        Raised.Clear();
        c.LocalShootStarter(c);
        Assert.Equal(["ShootingEvent", "SkillCasting.default_atack"], Keys);
        // The bat's range of 12 reaches the target's front face at 9.5, so the payload holds a
        // hit. No HolderUpdated is raised and the count stays at 30.
        Assert.IsType<RayHit>(Raised[0].Payload[1]);
        Assert.Equal(30, c.Holders[c.ItemID]);
    }

    /// <summary>
    /// The columns are the order, whether the controller is local, and whether a shot is expected.
    /// A missing or empty order counts only for the local controller, an order naming the own root
    /// works for both, and one naming another root works for neither.
    /// </summary>
    public static TheoryData<string, bool, bool> Orders => new()
    {
        { "nothing", true, true }, { "empty", true, true }, { "own root", true, true }, { "other root", true, false },
        { "nothing", false, false }, { "empty", false, false }, { "own root", false, true }, { "other root", false, false },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_shot_order_makes_a_local_shot_a_replay_or_nothing(string order, bool local, bool shoots)
    {
        // There is no target in the scene, so a local shot leaves out the TargetHit entry, while a
        // replay raises it without looking for a hit.
        Params.Items.Add(Weapon("rifle", d => d.Events =
        [
            new Item.EventData { name = "Spark", LocalOnly = true },
            new Item.EventData { name = "MMOItemSpawn", LocalOnly = false, Type = Item.EventData.EventType.TargetHit },
        ]));
        var other = Character("other", local: false);
        var c = Character("me", local: local);
        c.ItemChanged("rifle");
        Step(c);
        Raised.Clear();
        object[]? o = order switch { "nothing" => null, "empty" => [], "own root" => [c.RootTransform], _ => [other.RootTransform] };
        c.Shoot(o);
        Assert.Equal(shoots, Keys.Contains("ShootingEvent"));
        if (!shoots) return;
        // A replay casts no ray and raises only the entries that are not local-only, whatever their type.
        Assert.Equal(local ? ["ShootingEvent", "SkillCasting.default_atack", "HolderUpdated", "Spark"] : ["ShootingEvent", "MMOItemSpawn"], Keys);
    }

    /// <summary>
    /// Both controllers sit on one GameObject and so share a registry key. Destroying the second
    /// must remove neither the first one's entry nor its place as LocalEntity.
    /// </summary>
    [Fact]
    public void Wrong_registry_entry_removed_a_second_controller_of_a_root_leaves_the_first_registered()
    {
        var c = Character();
        var second = c.GameObject.AddComponent<ss_Controller>();
        Assert.Same(c, ss_Controller.getEntity(c.GameObject));
        EngineObject.DestroyImmediate(second);
        Assert.Same(c, ss_Controller.getEntity(c.GameObject));
        Assert.Same(c, ss_Controller.LocalEntity);
    }

    [Fact]
    public void Deferred_actions_that_fire_in_one_step_both_go_to_the_trash_and_a_running_one_stays()
    {
        var c = Character();
        var fired = new List<int>();
        ss_Controller.EventClass.ActionClass After(float s, int n)
        {
            var a = new ss_Controller.EventClass.ActionClass { Duration = s };
            a.Actions.AddListener(_ => fired.Add(n));
            return a;
        }
        // The long action sits between two that end in the same 0.02 s step, so the pass has to
        // take out two entries without skipping or dropping the one in the middle. They fire in
        // the order they were started, 1 then 3, not by duration.
        c.RunAction(After(0.02f, 1), null);
        c.RunAction(After(1f, 2), null);
        c.RunAction(After(0.01f, 3), null);
        Step(c);
        Assert.Equal([1, 3], fired);
        Assert.Equal(2, c.TrashTasks.Count);
        Assert.Single(c.DefferedTasks);
    }
}
