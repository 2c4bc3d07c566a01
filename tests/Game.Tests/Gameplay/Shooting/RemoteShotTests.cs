/*
 * Spawns the character template from the game's resources inside a stub room and checks where a
 * shot's visuals and item requests come from. Spawn builds the character either as the owner's or
 * as another player's copy, arms it with a rifle and lets frames pass, so the tests start from an
 * armed character. A copy is fired through RemoteShoot, the owner through LocalShootStarter.
 * Tracers are looked up by name, while item requests are read from the fixture's record of raised
 * keys.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Content;
using Engine.Objects;
using MultiplierSystem;
using NetworkCustom;
using Realtime.Client;
using ShootingSystem;
using ShootingSystem.Behaviors;
using ShootingSystem.VFX;

namespace GameTests.Gameplay.Shooting;

/// <summary>The shipped character as another player's copy in a room: its shots show on the body's gun.</summary>
public sealed class RemoteShotTests : ShootingFixture
{
    public RemoteShotTests()
    {
        Params.Items.Add(Weapon("rifle", d => d.FireRate = 0.1f));
        TypeRegistry.Register(typeof(Game.GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        MultiplierMainManager.Session = new InRoom();
    }

    /// <summary>
    /// OwnerOnlyParts gets the opposite of copy and SetItLocal runs only for the owner; the two
    /// must agree, or the visible parts and the shooting role would not match. Frames run before
    /// and after the item change, so components can act on each stage before a test looks.
    /// </summary>
    private GameObject Spawn(bool copy)
    {
        var template = Resources.Load<GameObject>("Characters/VornCharacter")!;
        var root = EngineObject.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
        root.GetComponent<NetworkedView>()!.View.ViewID = 1001;
        root.GetComponent<OwnerOnlyParts>()!.SetLocal(!copy);
        var c = root.GetComponent<ss_Controller>()!;
        if (!copy) c.SetItLocal();
        Host.RunFrames(2);
        c.ItemChanged("rifle");
        Host.RunFrames(2);
        return root;
    }

    /// <summary>
    /// Inactive children are included because a test also needs the tracer on the hidden gun.
    /// Single fails the test if the name is missing or repeated.
    /// </summary>
    private static ss_SpriteLine Line(GameObject root, string name) =>
        root.GetComponentsInChildren<ss_SpriteLine>(includeInactive: true).Single(l => l.Name == name);

    [Fact]
    public void A_remote_copys_shot_draws_a_visible_tracer_from_the_body_gun()
    {
        var root = Spawn(copy: true);
        var body = Line(root, "Body tracer");
        Assert.True(body.GameObject.ActiveInHierarchy, "the copy shows its body's gun");
        Assert.False(Line(root, "Tracer").GameObject.ActiveInHierarchy, "the copy hides the first-person hands");
        root.GetComponent<ss_Controller>()!.RemoteShoot();
        Host.RunFrames(2);
        Assert.Equal(ss_SpriteLine.States.Forward, body.CurrentState);
        Assert.True(body.Size.X > 0f, "the tracer stretches out");
        var muzzle = root.GetComponentsInChildren<ss_FlashSpawner>(includeInactive: true).Single(f => f.CopiesOnly);
        Assert.True(muzzle.GameObject.ActiveInHierarchy);
        Assert.True(Vector3.Distance(body.Transform.Position, muzzle.Transform.Position) < 1e-3f, "tracer and flash leave the same muzzle");
    }

    [Fact]
    public void The_local_players_shot_leaves_the_body_gun_alone()
    {
        var root = Spawn(copy: false);
        var body = Line(root, "Body tracer");
        // The body gun is switched on by hand, so an inactive object cannot be the reason the line
        // stays in Waiting.
        body.GameObject.SetActive(true);
        body.LineToTarget([root.Transform], "ShootingEvent");
        Assert.Equal(ss_SpriteLine.States.Waiting, body.CurrentState);
    }

    [Fact]
    public void The_local_players_area_shot_places_its_item_and_a_copys_replay_places_none()
    {
        Params.Items.Add(Weapon("item_pulse", d => { d.Type = ShootingSystem.Scriptables.ss_Parameters.Types.Area; d.AreaRadius = 8f; d.sendID = 6; }));
        // The copy is checked before the owner is spawned, because both write to the same record.
        var copy = Spawn(copy: true);
        copy.GetComponent<ss_Controller>()!.ItemChanged("item_pulse");
        copy.GetComponent<ss_Controller>()!.RemoteShoot();
        Assert.DoesNotContain("MMOItemSpawn", Keys);

        var root = Spawn(copy: false);
        var c = root.GetComponent<ss_Controller>()!;
        c.ItemChanged("item_pulse");
        Host.RunFrames(1);
        c.LocalShootStarter(c);
        var request = Assert.Single(Raised, r => r.Key == "MMOItemSpawn").Payload;
        Assert.Equal(5, request.Length);
        Assert.Same(root.Transform, request[0]);
        Assert.Equal(6, request[1]);
        Assert.Equal("item_pulse", request[2]);
        // An AreaRadius of 8 puts the item 8 / 2 = 4 units ahead of the root.
        Assert.Equal(root.Transform.Position + root.Transform.Forward * 4f, (Vector3)request[3], new Vector3Near(1e-3f));

        // Another item's shot places nothing.
        c.ItemChanged("rifle");
        // Drops the item_pulse request, which would otherwise still be found by the check below.
        Raised.Clear();
        Host.RunFrames(10);
        c.LocalShootStarter(c);
        Assert.DoesNotContain("MMOItemSpawn", Keys);
    }

    private sealed class InRoom : IRoomSession
    {
        public bool IsInRoom => true;
        public bool IsMaster => true;
        public RoomType CurrentMode => RoomType.standardMP;
        public NetworkView? FindView(Transform target) => null;
    }
}
