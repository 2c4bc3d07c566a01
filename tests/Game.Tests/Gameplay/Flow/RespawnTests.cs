/*
 * Checks respawning and spectating on bare game objects that each test builds for itself. The
 * constructor switches on a map info with a spawn point at (0, 1, -4) and then calls the map
 * loader, so a spawn exists before a test body starts. The respawn tests take a character parked
 * away from every target and read its position, or its last respawn point, after the call. The
 * spectator tests build small rigs and read the chosen target straight from the controller. Frames
 * advance only where a test runs them, which is how an immediate move is told from a postponed
 * one.
 */
using System.Numerics;
using CharacterModule;
using Engine.Diagnostics;
using Engine.Objects;
using Gameplay;
using MapsSystem;

namespace GameTests.Gameplay.Flow;

/// <summary>Respawning at the last checkpoint, at once or at the end of the frame, and watching other players.</summary>
public sealed class RespawnTests : GameTest
{
    private readonly Transform spawn;

    /// <summary>
    /// The map info sits on an inactive object until its spawn point is assigned, so it never
    /// becomes active without one. The half turn about Y gives the spawn a rotation that a new
    /// character does not have, which the rotation check needs.
    /// </summary>
    public RespawnTests() : base(1f / 60f)
    {
        spawn = new GameObject("spawn").Transform;
        spawn.Position = new Vector3(0, 1, -4);
        spawn.Rotation = Engine.Mathematics.Rotations.Euler(0, 180, 0);
        var info = new GameObject("map", active: false).AddComponent<MapDataInfo>();
        info.spawnPoint = spawn;
        info.GameObject.SetActive(true);
        MapLoader.Load(static _ => { });
    }

    private static Transform Point(float z)
    {
        var t = new GameObject("checkpoint " + z).Transform;
        t.Position = new Vector3(0, 1, z);
        return t;
    }

    /// <summary>
    /// One frame passes between adding the component and changing its setting. The setting travels
    /// as a number, 1 for on and 0 for off. The character is then put at (9, 9, 9), which is
    /// neither the spawn nor a checkpoint, so reaching one of those proves a move.
    /// </summary>
    private RespawnManager Character(bool autoRespawn)
    {
        var r = new GameObject("character").AddComponent<RespawnManager>();
        Host.RunFrames(1);
        r.SettingChanged(RespawnManager.AutoRespawnSetting, autoRespawn ? 1 : 0, true);
        r.Transform.Position = new Vector3(9, 9, 9);
        return r;
    }

    /// <summary>
    /// Only the last row postpones the move: right after the call the character is still at (9, 9,
    /// 9), and one frame later it stands at (0, 1, 20). In the other rows it is there at once, and
    /// the second check shows that the frame leaves it there.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void The_move_happens_at_once_unless_asked_to_wait_with_AutoRespawn_on(bool auto, bool wait, bool atOnce)
    {
        var r = Character(auto);
        r.SetRespawnPoint([Point(20)]);
        r.RespawnAtLastRespawn(wait);
        Assert.Equal(atOnce, r.Transform.Position == new Vector3(0, 1, 20));
        Host.RunFrames(1);
        Assert.Equal(new Vector3(0, 1, 20), r.Transform.Position);
    }

    [Fact]
    public void Before_any_checkpoint_the_character_returns_to_the_spawn_point_with_its_rotation()
    {
        var r = Character(false);
        // Waiting is asked for, but with the setting off the move is immediate, so no frame is
        // needed before the checks.
        r.RespawnAtLastRespawn(true);
        Assert.Equal(spawn.Position, r.Transform.Position);
        Assert.Equal(180f, r.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void The_checkpoint_is_read_when_the_move_happens()
    {
        var r = Character(true);
        r.SetRespawnPoint([Point(20)]);
        r.RespawnAtLastRespawn(true);
        // The checkpoint changes while the move is still pending. Ending at z = 40 instead of 20
        // shows that the target is looked up at the move, not at the request.
        r.SetRespawnPoint([Point(40)]);
        Host.RunFrames(1);
        Assert.Equal(new Vector3(0, 1, 40), r.Transform.Position);

        var gone = Point(60);
        r.SetRespawnPoint([gone]);
        r.RespawnAtLastRespawn(true);
        // Here the checkpoint is destroyed while the move is pending. The character keeps the
        // place it had from the first half, z = 40.
        EngineObject.Destroy(gone.GameObject);
        Host.RunFrames(1);
        Assert.Equal(new Vector3(0, 1, 40), r.Transform.Position);
    }

    [Fact]
    public void An_empty_payload_keeps_the_checkpoint_and_a_reset_goes_back_to_the_spawn()
    {
        var r = Character(false);
        var cp = Point(20);
        r.SetRespawnPoint([cp]);
        r.SetRespawnPoint([]);
        Assert.Same(cp, r.lastRespawn);
        r.ResetRespawns();
        Assert.Same(spawn, r.lastRespawn);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData(0, 3, true)]
    [InlineData(3, 3, false)]
    public void The_auto_respawn_check_asks_the_Checkpoint_counter(int? calls, int? allowed, bool called)
    {
        // The lookup is static, so each row installs its own. It answers only for the id
        // "Checkpoint" and gives null when the row has no counts. With 0 of 3 calls used the
        // callback receives true; with 3 of 3, or with no counter, got stays null.
        RespawnManager.FindCounter = id => id == "Checkpoint" && calls is { } c ? (c, allowed!.Value) : null;
        var r = Character(true);
        bool? got = null;
        r.CheckAutoRespawn(v => got = v);
        Assert.Equal(called ? true : null, got);
    }

    // ---- spectating ----

    private static SpectatorController Spectator(string name)
    {
        // The object is inactive while it is put together, so the controller wakes up with the
        // camera manager and the view change already beside it.
        var go = new GameObject(name, active: false);
        go.AddComponent<CameraManager>();
        go.AddComponent<ViewChange>();
        var s = go.AddComponent<SpectatorController>();
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void With_the_only_other_character_already_watched_no_new_target_is_found()
    {
        var me = Spectator("me");
        var other = Spectator("other");
        me.FindTarget();
        Assert.Same(other, me.currentTarget);
        var empty = 0;
        // The watched character is the only candidate, so the search runs the callback once and
        // leaves the target as it was.
        me.FindTarget(() => empty++);
        Assert.Equal(1, empty);
        Assert.Same(other, me.currentTarget);
    }

    [Fact]
    public void A_new_target_is_always_another_character_and_the_old_look_point_goes()
    {
        var me = Spectator("me");
        var a = Spectator("a");
        var b = Spectator("b");
        // With a already watched and me excluded as the searcher, b is the only valid result. The
        // look point is a temporary child of a and has to be gone as soon as the target changes,
        // without a frame in between.
        me.currentTarget = a;
        var look = a.LookPoint!;
        Assert.Equal("spectate_look_point(temp)", look.Name);
        Assert.Same(a.Transform, look.Parent);
        me.FindTarget();
        Assert.Same(b, me.currentTarget);
        Assert.False(look.Exists());
    }

    [Fact]
    public void Spectating_with_nobody_to_watch_fires_the_disable_group_every_frame()
    {
        var me = Spectator("me");
        var fired = new List<bool>();
        var c = new Helpers.BoolEventContainer();
        c.action.AddListener(fired.Add);
        me.disableAction.events.Add(c);
        // Three frames give three calls, so the group is fired again each frame and not just on
        // the first failure. The rig was given no networked view, which is why an error about a
        // null target view is expected too.
        me.ActivateSpectator(true);
        Host.RunFrames(3);
        Assert.Equal([true, true, true], fired);
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("<MultiplierMainManager> [SendRPC] Target view is null", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ViewType.FirstPerson, ViewType.ThirdPerson)]
    [InlineData(ViewType.ThirdPerson, ViewType.FirstPerson)]
    [InlineData(ViewType.Remote, ViewType.Remote)]
    public void SwapView_turns_first_and_third_person_and_leaves_remote(ViewType from, ViewType to)
    {
        var me = Spectator("me");
        me.viewType = from;
        me.SwapView();
        Assert.Equal(to, me.viewType);
    }

    [Fact]
    public void Switching_off_with_no_target_changes_no_view()
    {
        var me = Spectator("me");
        me.ActivateSpectator(false);
        Assert.False(me.activated);
        Assert.Null(me.currentTarget);
        Assert.DoesNotContain(Logged(LogLevel.Error), l => l.Contains("(ActivateSpectator)", StringComparison.Ordinal));
    }
}
