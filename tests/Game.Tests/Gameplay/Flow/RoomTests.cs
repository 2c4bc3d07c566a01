/*
 * Exercises room joining, networked objects and the components that react to them, using the
 * offline room type so that no server is involved. The constructor registers an inactive character
 * template as an asset; Pool creates the synchronizer that allows templates by path, and
 * JoinOffline enters the room and checks that it worked. Tests that instantiate through the room
 * call Pool first, then JoinOffline, then MPInstantiate. Gameplay adds a map with a spawn point
 * and a gameplay manager, which spawns the local player on a join. The room's mode, listeners and
 * local player are static, so the order of these calls decides what a test sees.
 */
using System.Numerics;
using Animatronics;
using Engine.Diagnostics;
using Engine.Objects;
using Gameplay;
using MapsSystem;
using MultiplierSystem;
using MultiplierSystem.ChatSystem;
using NetworkInstantiator;
using static MultiplierSystem.RoomTypeRegulator;

namespace GameTests.Gameplay.Flow;

/// <summary>The offline room: listeners by room type, the gameplay manager's spawn, networked objects through the pool, the regulators.</summary>
public sealed class RoomTests : GameTest
{
    private const string Template = "Test/Character";

    /// <summary>
    /// The template has a view on its root and another on its child, so the tests can tell whether
    /// the whole hierarchy is handled. It stays inactive; copies made from it are expected to be
    /// active.
    /// </summary>
    public RoomTests() : base(1f / 60f)
    {
        var template = new GameObject("character", active: false);
        template.AddComponent<NetworkedView>();
        var child = new GameObject("hands");
        child.Transform.SetParent(template.Transform, false);
        child.AddComponent<NetworkedView>();
        AddAsset(Template, template);
    }

    /// <summary>
    /// Writes each callback to a shared log under its own name, so one list shows both who was told
    /// and in which order. Setting dead makes CheckNull return true, which is how the listener
    /// reports itself as gone.
    /// </summary>
    private sealed class Listener(string name, List<string> log, params RoomType[] types) : IMultiplierListener
    {
        public bool dead;

        public List<RoomType> ControlledTypes() => [.. types];

        public void MSOnJoinedRoom() => log.Add(name + ":joined");

        public void MSPlayerConnectionChanged(UserInfo user, bool connected) => log.Add($"{name}:{user.name}:{connected}");

        public bool CheckNull() => dead;
    }

    /// <summary>
    /// The allowed list is filled while the object is inactive, so the synchronizer never becomes
    /// active with an incomplete list.
    /// </summary>
    private Synchronizer Pool(params string[] allowed)
    {
        var s = new GameObject("sync", active: false).AddComponent<Synchronizer>();
        s.allowedTemplates = [.. allowed];
        s.GameObject.SetActive(true);
        return s;
    }

    /// <summary>
    /// The mode must be set before the connect call, since it decides the type of room. Anything
    /// that should hear the join has to be registered before this method is called.
    /// </summary>
    private void JoinOffline()
    {
        MultiplierMainManager.currentMode = RoomType.ofline;
        MultiplierMainManager.TryFindAndConnectToRoom();
        Host.RunFrames(1);
        Assert.True(MultiplierMainManager.IsInRoom);
    }

    [Fact]
    public void Registering_appends_moves_a_known_listener_to_the_end_and_drops_dead_ones()
    {
        var log = new List<string>();
        var a = new Listener("a", log, RoomType.ofline);
        var b = new Listener("b", log, RoomType.ofline);
        var c = new Listener("c", log, RoomType.ofline);
        MultiplierMainManager.RegisterListener(a);
        MultiplierMainManager.RegisterListener(b);
        // Registering a again moves it behind b, giving b, a. Once b reports itself dead, the next
        // registration removes it and appends c, which leaves a, c.
        MultiplierMainManager.RegisterListener(a);
        b.dead = true;
        MultiplierMainManager.RegisterListener(c);
        // The list is narrowed to this test's own listener type, so a listener of another kind
        // cannot upset the comparison.
        Assert.Equal([a, c], MultiplierMainManager.Listeners.Where(l => l is Listener));
    }

    [Fact]
    public void The_offline_room_is_made_at_once_and_tells_only_listeners_of_its_type_in_order()
    {
        var log = new List<string>();
        // The first listener handles only the standard type and must stay silent. The second names
        // the offline type among others, and one match is enough. The log then also proves that
        // the calls follow the order of registration.
        MultiplierMainManager.RegisterListener(new Listener("standard", log, RoomType.standardMP));
        MultiplierMainManager.RegisterListener(new Listener("all", log, RoomType.standardMP, RoomType.race, RoomType.ofline));
        MultiplierMainManager.RegisterListener(new Listener("offline", log, RoomType.ofline));
        JoinOffline();
        Assert.Equal(["all:joined", "offline:joined"], log);
        Assert.True(MultiplierMainManager.IsMaster);
        Assert.Contains(AllLogged(), l => l.Contains("<MultiplierMainManager> [OnJoinedRoom] Room Name: ofline_", StringComparison.Ordinal) && l.Contains("; Player Count: 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Outside_a_room_nothing_is_mine_and_leaving_does_nothing()
    {
        // The object does carry a view, so the false answer to IsMine does not come from a missing
        // component.
        var o = new GameObject("o");
        o.AddComponent<NetworkedView>();
        MultiplierMainManager.LeaveRoom();
        Assert.False(MultiplierMainManager.IsInRoom);
        Assert.False(MultiplierMainManager.IsMine(o.Transform));
        Assert.Null(MultiplierMainManager.MPInstantiate(Template, Vector3.Zero, Quaternion.Identity, 0));
    }

    [Fact]
    public void Networked_instantiation_goes_through_the_pool_and_destruction_clears_every_view()
    {
        Pool(Template);
        JoinOffline();
        var made = MultiplierMainManager.MPInstantiate(Template, new Vector3(1, 2, 3), Quaternion.Identity, 0)!;
        Assert.True(made.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), made.Transform.Position);
        var views = made.GetComponentsInChildren<NetworkedView>();
        // The root and its child each receive an id of their own, 1001 and 1002, from a single
        // instantiation.
        Assert.Equal([1001, 1002], views.Select(v => v.View.ViewID));
        Assert.True(MultiplierMainManager.IsMine(made.Transform));
        Assert.Equal(Engine.Scenes.SceneManager.ActiveScene, made.Scene);

        // The views were collected before the destruction, so their ids and owners can still be
        // read afterwards. Both must be zero at once, while the object itself is checked only
        // after a frame.
        MultiplierMainManager.MPDestroy(made.Transform);
        Assert.All(views, v => Assert.Equal((0, 0), (v.View.ViewID, v.View.OwnerActorNr)));
        Host.RunFrames(1);
        Assert.False(made.Exists());
    }

    [Fact]
    public void A_template_outside_the_allowed_list_is_not_made()
    {
        // The template exists as an asset, but the list names a different path. The refusal
        // therefore comes from the list and not from a failed lookup.
        Pool("Characters/Other");
        JoinOffline();
        Assert.Null(MultiplierMainManager.MPInstantiate(Template, Vector3.Zero, Quaternion.Identity, 0));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains(Template + " is not a networked template", StringComparison.Ordinal));
    }

    [Fact]
    public void A_path_without_a_template_gives_nothing_and_a_log_line()
    {
        // This goes straight to the instantiator, without a room or a pool, with a path under
        // which no asset was registered.
        Assert.Null(NetworkInstantiator.NetworkInstantiator.Instantiate("Test/Nothing"));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("No template at Test/Nothing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds everything a join needs: an active map info with its spawn point, the manager with
    /// its template name, and the pool. The manager is configured while inactive. The frame at the
    /// end already counts towards the run timer, so tests that measure time must add it.
    /// </summary>
    private GameplayManager Gameplay()
    {
        var spawn = new GameObject("spawn").Transform;
        spawn.Position = new Vector3(4, 1, 8);
        var info = new GameObject("map", active: false).AddComponent<MapDataInfo>();
        info.spawnPoint = spawn;
        info.GameObject.SetActive(true);
        var gm = new GameObject("gameplay", active: false).AddComponent<GameplayManager>();
        gm.characterResourceName = Template;
        gm.GameObject.SetActive(true);
        Pool(Template);
        Host.RunFrames(1);
        return gm;
    }

    [Fact]
    public void Each_join_spawns_a_local_player_at_the_spawn_point_and_repoints_the_statics()
    {
        Gameplay();
        JoinOffline();
        var first = GameplayManager.LocalPlayer!;
        Assert.Equal("local_player", first.Name);
        Assert.Equal(new Vector3(4, 1, 8), first.Transform.Position);
        // The template has no camera rig, so a spawned player leaves the camera static null.
        Assert.Null(GameplayManager.LocalPlayerCamera);

        // Leaving and joining again must produce a new player object. The name alone would not
        // show this, as both players are called "local_player", so the references are compared.
        MultiplierMainManager.LeaveRoom();
        Host.RunFrames(1);
        JoinOffline();
        Assert.NotSame(first, GameplayManager.LocalPlayer);
        Assert.Equal("local_player", GameplayManager.LocalPlayer!.Name);
    }

    [Fact]
    public void The_run_timer_grows_by_each_frame_and_reset_sets_it_to_exactly_zero()
    {
        var gm = Gameplay();
        Host.RunFrames(30);
        // The 30 frames here and the one run by Gameplay make 31 frames of 1/60 s, about 0.517 s.
        Assert.Equal(31f / 60f, GameplayManager.GameProgressTime, 0.001f);
        gm.Reset();
        // No tolerance is given, because the reset must store zero and not just something close to
        // it.
        Assert.Equal(0f, GameplayManager.GameProgressTime);
        Host.RunFrames(1);
        Assert.Equal(1f / 60f, GameplayManager.GameProgressTime, 0.0001f);
    }

    [Fact]
    public void A_player_who_joins_is_announced_in_the_chat_and_one_who_leaves_is_not()
    {
        var gm = Gameplay();
        // JoinOffline is not used here: the mode is set, the room object is switched on, and after
        // two frames the room is expected to be joined by the components themselves.
        MultiplierMainManager.currentMode = RoomType.ofline;
        var room = new GameObject("room", active: false);
        room.AddComponent<RoomUpdatesController>();
        room.AddComponent<ChatingManager>();
        room.SetActive(true);
        Host.RunFrames(2);
        Assert.True(MultiplierMainManager.IsInRoom);
        // The same user is reported as joined and then as left. Finding a single message
        // afterwards shows that only the first report reaches the chat.
        gm.MSPlayerConnectionChanged(new UserInfo(2, "Ann"), true);
        gm.MSPlayerConnectionChanged(new UserInfo(2, "Ann"), false);
        var m = Assert.Single(ChatingManager.Data.messages);
        // The name is the player's own text: shown as it is, never as markup.
        Assert.Equal((MessageType.eventMessage, Engine.UI.RichText.Escape("Ann") + " joined!", (UserInfo?)null), (m.messageType, m.content, m.sender));
        // Stripping the markup from the escaped text has to give back the plain name, so escaping
        // loses nothing the reader should see.
        Assert.Equal("Ann joined!", Engine.UI.RichText.Strip(m.content));
    }

    [Fact]
    public void A_map_without_a_spawn_point_leaves_the_splash_up_and_spawns_nothing()
    {
        // No map info is created, so the manager finds no spawn point even though the template,
        // the pool and the room are all in place.
        var splash = new GameObject("splash");
        var gm = new GameObject("gameplay", active: false).AddComponent<GameplayManager>();
        gm.characterResourceName = Template;
        gm.loadingSplash = splash;
        gm.GameObject.SetActive(true);
        Pool(Template);
        Host.RunFrames(1);
        JoinOffline();
        Assert.Null(GameplayManager.LocalPlayer);
        Assert.True(splash.ActiveSelf);
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("The map has no spawn point", StringComparison.Ordinal));
    }

    [Fact]
    public void The_props_synchronizer_hears_the_offline_join_as_master()
    {
        var sync = new GameObject("props", active: false).AddComponent<AnimatorSynchronizer>();
        sync.controlledTypes = [0, 1, 2];
        // A start value of 7 makes the reset visible. After the join and its one frame the timer
        // reads 1/60, so it went back to zero and then advanced once; 60 more frames bring it to
        // 61/60.
        sync.timer = 7f;
        sync.GameObject.SetActive(true);
        Host.RunFrames(1);
        JoinOffline();
        Assert.True(AnimatorRoom.IsInRoom());
        Assert.True(AnimatorRoom.IsMaster());
        Assert.Equal(1f / 60f, sync.timer, 0.0001f);
        Host.RunFrames(60);
        Assert.Equal(61f / 60f, sync.timer, 0.001f);
    }

    // ---- regulators ----

    public static TheoryData<RoomType, RegulateType, RoomType, string[]> Regulated() => new()
    {
        { RoomType.race, RegulateType.onAwake, RoomType.standardMP, ["wake:False"] },
        { RoomType.race, RegulateType.onAwake, RoomType.race, ["wake:True"] },
        { RoomType.race, RegulateType.onStart, RoomType.standardMP, ["frame 1:False"] },
        { RoomType.ofline, RegulateType.onStart, RoomType.ofline, ["frame 1:True"] },
        { RoomType.race, RegulateType.loop, RoomType.race, ["frame 1:True", "frame 2:True"] },
        { RoomType.standardMP, RegulateType.loop, RoomType.ofline, ["frame 1:False", "frame 2:False"] },
    };

    /// <summary>
    /// Each row names the entry's type, its phase, the current room type and the calls expected. An
    /// onAwake entry is called during activation, an onStart entry in the first frame only, and a
    /// loop entry in both frames. A race entry in the loop phase with race current gives "frame
    /// 1:True" and "frame 2:True"; a type that does not match is still called, with False.
    /// </summary>
    [Theory]
    [MemberData(nameof(Regulated))]
    public void A_room_type_entry_is_told_whether_its_type_is_current_in_its_phase(RoomType entryType, RegulateType phase, RoomType current, string[] expected)
    {
        MultiplierMainManager.currentMode = current;
        var seen = new List<string>();
        // The listeners capture this variable itself, not its value, so each call is labelled with
        // the stage in force when it happens. It has to be changed before the frame it describes.
        var stage = "wake";
        RegulatorContainer Entry(RegulateType type, string tag)
        {
            var c = new Helpers.BoolEventContainer();
            c.action.AddListener(v => seen.Add(tag + stage + ":" + v));
            var e = new RegulatorContainer { roomType = entryType, regulateType = type };
            e.onActivate.events.Add(c);
            return e;
        }
        var go = new GameObject("regulated", active: false);
        // The other phases' entries are told in their own phases only; they are tagged to tell them apart.
        go.AddComponent<RoomTypeRegulator>().regulators =
            [.. Enum.GetValues<RegulateType>().Select(t => Entry(t, t == phase ? "" : "other "))];
        // Activation alone triggers the onAwake entries, so the current mode and all entries must
        // be set before this.
        go.SetActive(true);
        stage = "frame 1";
        Host.RunFrames(1);
        stage = "frame 2";
        Host.RunFrames(1);
        Assert.Equal(expected, seen.Where(s => !s.StartsWith("other ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_local_remote_regulator_tests_the_root_and_re_evaluates_on_each_enable()
    {
        Pool(Template);
        JoinOffline();
        var made = MultiplierMainManager.MPInstantiate(Template, Vector3.Zero, Quaternion.Identity, 0)!;
        made.Name = "hero";
        var part = new GameObject("part", active: false);
        part.Transform.SetParent(made.Transform, false);
        var reg = part.AddComponent<LocalRemoteRegulator>();
        // With checkRoot on, ownership is tested on the root, "hero", which was instantiated
        // through the room and is therefore local. The part has no view of its own.
        reg.checkRoot = true;
        var local = new List<bool>();
        var c = new Helpers.BoolEventContainer();
        c.action.AddListener(local.Add);
        reg.ifLocal.events.Add(c);
        part.SetActive(true);
        Assert.Equal([true], local);
        Assert.Contains(AllLogged(), l => l.Contains("[LocalRemoteRegulator](Start)hero: isLocal = True : isMaster = True", StringComparison.Ordinal));

        // Now the part itself is tested. It has no view, so the answer is false and an error is
        // logged. Switching the object off and on is what triggers the second evaluation, and the
        // list grows from one entry to two.
        reg.checkRoot = false;
        part.SetActive(false);
        part.SetActive(true);
        Assert.Equal([true, false], local);
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("<MultiplierMainManager> [IsMine] Target view is null", StringComparison.Ordinal));
    }

    [Fact]
    public void A_deadly_zone_shows_its_effect_ahead_of_the_local_camera_and_reuses_it()
    {
        Pool(Template);
        JoinOffline();
        var player = MultiplierMainManager.MPInstantiate(Template, Vector3.Zero, Quaternion.Identity, 0)!;
        // The camera sits on a head 1.7 above the player's origin and looks along +z. The effect
        // is expected at (0, 1.7, 2), that is 2 units ahead of the camera and at its height.
        var head = new GameObject("head");
        head.Transform.SetParent(player.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        var cam = head.AddComponent<CharacterModule.FirstPersonCamera>();
        cam.viewType = CharacterModule.ViewType.FirstPerson;
        var rig = player.AddComponent<CharacterModule.CameraManager>();
        rig.supportedCameraTypes = [CharacterModule.ViewType.FirstPerson];
        rig._cameras = [cam];
        // The rig is handed over through a static, so it must be set before the first action.
        GameplayElement.Behaviors.Deadly.CameraManager = rig;
        var effect = new GameObject("explosion", active: false);
        AddAsset("VFX/CartoonExplosion", effect);
        var deadly = new GameplayElement.Behaviors.Deadly();

        deadly.Action([1, player.Transform]);
        var shown = GameplayElement.Behaviors.Deadly.VFXEffects[1];
        Assert.True(shown.ActiveSelf);
        Assert.Equal(new Vector3(0, 1.7f, 2), shown.Transform.Position);
        // Hiding the effect and acting again must bring back the same object, so the second action
        // makes no new copy.
        shown.SetActive(false);
        deadly.Action([1, player.Transform]);
        Assert.Same(shown, GameplayElement.Behaviors.Deadly.VFXEffects[1]);
        Assert.True(shown.ActiveSelf);

        // This object has a view but was not made through the room, so it does not belong to the
        // local player. Neither it nor an action with 0 for the local player may switch effect 1
        // back on.
        var other = new GameObject("not mine");
        other.AddComponent<NetworkedView>();
        shown.SetActive(false);
        deadly.Action([1, other.Transform]);
        deadly.Action([0, player.Transform]);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void Switching_spectating_tells_every_copy_through_the_room()
    {
        Pool(Template);
        JoinOffline();
        var player = MultiplierMainManager.MPInstantiate(Template, Vector3.Zero, Quaternion.Identity, 0)!;
        var spectator = player.AddComponent<SpectatorController>();
        // The controller was added after the player had been instantiated, so the view has to
        // collect again before calls sent through the room can reach it.
        player.GetComponent<NetworkedView>()!.Collect();
        var told = new List<bool>();
        var c = new Helpers.BoolEventContainer();
        c.action.AddListener(told.Add);
        spectator.onActivate.events.Add(c);
        spectator.ActivateSpectator(true);
        spectator.ActivateSpectator(false);
        // One entry for each switch shows that the local copy hears every change exactly once.
        Assert.Equal([true, false], told);
    }
}
