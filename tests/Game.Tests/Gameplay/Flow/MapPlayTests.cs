/*
 * Plays the Outpost map from launch to finish and checks the run's state after each move. Launch
 * brings the character to the spawn; Place then puts it on a named object and runs one frame, in
 * which the trigger fires and its listeners act. Tests that care about events call Record after
 * Launch, so anything raised while spawning stays out of the list. At 60 frames per second, 60
 * frames stand for one second of play.
 */
using System.Numerics;
using CharacterModule.Vorn;
using Engine.Objects;
using Engine.Scenes;
using Gameplay;
using GlobalEventSystem;
using MapsSystem;
using MultiplierSystem;

namespace GameTests.Gameplay.Flow;

/// <summary>Scripted play through the test map offline: spawn, timer, elements, respawn, finish, leaving.</summary>
public sealed class MapPlayTests : MapFixture
{
    private readonly List<string> raised = [];

    /// <summary>
    /// Adds the key once per event, so an exact comparison of the list also catches an element that
    /// fires twice.
    /// </summary>
    private void Record(params string[] keys)
    {
        foreach (var k in keys) ges_Main.AddListener(k, (_, key) => raised.Add(key));
    }

    [Fact]
    public void The_local_character_spawns_at_the_spawn_point_in_an_offline_room()
    {
        var player = Launch();
        // The map scene comes first, with the shared Main scene loaded beside it.
        Assert.Equal(["Outpost", "Main"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal("local_player", player.Name);
        Assert.True(MultiplierMainManager.IsInRoom);
        Assert.Equal(RoomType.ofline, MultiplierMainManager.currentMode);
        Assert.True(MultiplierMainManager.IsMine(player.Transform));
        Assert.NotNull(GameplayManager.LocalPlayerCamera);
        var spawn = MapLoader.CurrentMapInfo!.spawnPoint!.Position;
        // Height is left out because the character settles on the ground after spawning; only the
        // horizontal offset has to be close.
        Assert.InRange(Vector3.Distance(new Vector3(spawn.X, 0, spawn.Z), new Vector3(player.Transform.Position.X, 0, player.Transform.Position.Z)), 0f, 0.05f);
        Assert.False(Named("HUD").Find("Loading splash")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Idle_time_at_the_spawn_does_not_count_the_run_starts_on_leaving_the_start_and_shows_as_minutes()
    {
        Launch();
        // A full second of standing still must leave the timer at zero, as the run has not begun.
        Host.RunFrames(60);
        Assert.Equal(0f, GameplayManager.GameProgressTime);
        var time = GameObject.Find("Time")!.GetComponent<Engine.UI.Text>()!;
        Assert.Equal("0:00.00", time.Value);

        // Out of the start area the timer adds every frame's time from the step of leaving.
        Place(Named("Checkpoint 2").Position);
        var left = GameplayManager.GameProgressTime;
        // Place runs one frame, so at most a few hundredths of a second can have passed since
        // leaving the start.
        Assert.InRange(left, 0f, 0.05f);
        Host.RunFrames(60);
        // 60 frames of 1/60 second add one second; the tolerance absorbs float rounding.
        Assert.Equal(left + 1f, GameplayManager.GameProgressTime, 0.01f);
        Assert.Equal(Helpers.TextFormat.Clock(GameplayManager.GameProgressTime), time.Value);
    }

    [Fact]
    public void A_jump_pad_pushes_the_character_up_onto_the_high_deck()
    {
        Launch();
        Record("LiftTrigger");
        var pad = Named("Jump pad").Position;
        // The offset puts the character's centre above the pad, so the body touches it without
        // being sunk into the floor.
        Place(pad + new Vector3(0, 1.2f, 0));
        Assert.Contains("LiftTrigger", raised);
        var top = 0f;
        // The highest point is sampled over two seconds, since the character falls again and its
        // final height would prove nothing.
        for (var i = 0; i < 120; i++) { Host.RunFrames(1); top = MathF.Max(top, Player.Transform.Position.Y); }
        Assert.True(top > 6f, $"rises well above the high deck's top (4): {top}");
    }

    [Fact]
    public void A_teleport_moves_the_character_to_its_destination()
    {
        Launch();
        Record("TeleportTrigger");
        Place(Named("Teleporter").Position);
        Assert.Contains("TeleportTrigger", raised);
        var exit = Named("Teleport exit").Position;
        // The character need not stand exactly on the exit's origin, hence the 1.5 units of slack.
        Assert.InRange(Vector3.Distance(exit, Player.Transform.Position), 0f, 1.5f);
    }

    [Fact]
    public void The_kill_plane_respawns_the_character_at_the_last_checkpoint()
    {
        Launch();
        Record("RespawnTrigger", "DeadlyTrigger");
        var cp = Named("Checkpoint 2");
        // Touching the checkpoint first makes it the place to return to; without this the respawn
        // would not lead here.
        Place(cp.Position);
        Assert.Equal(["RespawnTrigger"], raised);
        Place(new Vector3(30, -12, 80));
        // Gives the deadly event and the respawn it causes time to complete before the position is
        // read.
        Host.RunFrames(2);
        Assert.Contains("DeadlyTrigger", raised);
        Assert.InRange(Vector3.Distance(cp.Position, Player.Transform.Position), 0f, 1.5f);
        // A push left over from before the fall would carry the character off the checkpoint, so
        // the respawn must clear it.
        Assert.Equal(Vector3.Zero, Player.GetComponent<VornCharacterManager>()!.externalVelocity);
    }

    [Fact]
    public void The_finish_raises_FinishTrigger_and_the_scene_bound_listener_ends_the_run()
    {
        Launch();
        Record("FinishTrigger");
        Host.RunFrames(30);
        Place(Named("Finish").Position);
        Assert.Equal(["FinishTrigger"], raised);
        // The test itself never calls RunResult; it is reached through the listener bound in the
        // scene, so a broken binding fails here.
        var result = GameObject.Find("Gameplay")!.GetComponent<RunResult>()!;
        Assert.True(result.finished);
        Assert.True(GameObject.Find("Result panel")!.ActiveSelf);
        var time = GameObject.Find("Time")!.GetComponent<Engine.UI.Text>()!;
        var frozen = time.Value;
        Host.RunFrames(30);
        Assert.Equal(frozen, time.Value);
        // The global timer keeps running after the finish. The frozen label and finishedTime hold
        // the result, so read those and not GameProgressTime for a finished run.
        Assert.True(GameplayManager.GameProgressTime > result.finishedTime);
    }

    [Fact]
    public void Holding_forward_from_the_spawn_runs_the_whole_map_to_the_finish()
    {
        Launch();
        Record("RespawnTrigger", "LiftTrigger", "TeleportTrigger", "FinishTrigger", "DeadlyTrigger");
        var result = GameObject.Find("Gameplay")!.GetComponent<RunResult>()!;
        // The key stays down for the whole run, so the map has to be passable in a straight line
        // without jumping or steering.
        Sim.Press(Engine.InputSystem.Key.W);
        // 60 * 40 = 2400 frames, or 40 seconds of play, before the run counts as stuck.
        Assert.True(Until(() => result.finished, 60 * 40), $"finishes; raised {string.Join(", ", raised)}");
        // The exact order proves that all three checkpoints, the lift and the teleport are met
        // once each, and that the character never dies on the way.
        Assert.Equal(["RespawnTrigger", "LiftTrigger", "RespawnTrigger", "RespawnTrigger", "TeleportTrigger", "FinishTrigger"], raised);
        // The lower limit catches a run that skips part of the map, the upper one a character that
        // gets held up.
        Assert.InRange(result.finishedTime, 8f, 30f);
    }

    [Fact]
    public void The_map_scene_holds_the_spawn_the_elements_and_the_props()
    {
        // Loads the scene alone, without a launch, so the counts below describe the content and
        // not objects added for play.
        Engine.Scenes.SceneManager.LoadScene(MapId);
        Host.RunFrames(1);
        var info = Engine.Scenes.Finder.First<MapDataInfo>()!;
        Assert.NotNull(info.spawnPoint);
        var types = Engine.Scenes.Finder.All<GameplayElement.GameplayElement>().GroupBy(e => e.ElementType).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(1, types[GameplayElement.GameplayElement.Type.Start]);
        Assert.Equal(1, types[GameplayElement.GameplayElement.Type.Finish]);
        Assert.Equal(3, types[GameplayElement.GameplayElement.Type.Respawn]);
        Assert.Equal(2, types[GameplayElement.GameplayElement.Type.Deadly]);
        Assert.True(types[GameplayElement.GameplayElement.Type.Lift] >= 1 && types[GameplayElement.GameplayElement.Type.DirectionForce] >= 1);
        // Single throws unless there is exactly one teleport, so this line checks the count as
        // well.
        var teleport = Engine.Scenes.Finder.All<GameplayElement.GameplayElement>().Single(e => e.ElementType == GameplayElement.GameplayElement.Type.Teleport);
        Assert.Equal("Teleport exit", teleport.TransmitData.Trans!.Name);
        Assert.True(Engine.Scenes.Finder.All<Animatronics.AnimatorElement>().Length >= 5);
        Assert.NotNull(Engine.Scenes.Finder.First<GlitchEffects.GlitchClient>());
        Assert.NotEmpty(Engine.Scenes.Finder.All<SoundItem>());
        Assert.Contains(Engine.Scenes.Finder.All<Engine.Physics.BoxCollider>(), b => b.GameObject.Layer == 9);
    }

    [Fact]
    public void Leaving_returns_to_the_menu_whose_maps_screen_starts_the_map_again()
    {
        Launch();
        GameObject.Find("Gameplay")!.GetComponent<GameplayManager>()!.Exit();
        // Unloading the map and loading the menu takes some frames; the scene list is read after
        // they have run.
        Host.RunFrames(3);
        Assert.Equal(["Menu"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.False(MultiplierMainManager.IsInRoom);
        Assert.False(GameplayManager.LocalPlayer.Exists());

        // Launch bypasses the boot scene, which would otherwise supply the canvas that the map
        // pop-up is shown on.
        EngineObject.Instantiate(Engine.Assets.Resources.Load<GameObject>("UI/MessageCanvas")!);
        GameTests.Shell.MenuTests.PopUpButton(GameTests.Shell.MenuTests.OpenMapPopUp(Host, "Beginner", MapId)).Press();
        Assert.True(Until(() => GameplayManager.LocalPlayer.Exists()), "spawns again");
        Assert.Equal(["Outpost", "Main"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal(MapId, MapsManager.LastMapName);
    }

    [Fact]
    public void The_back_key_opens_the_pause_panel_and_restart_puts_the_run_back_at_the_spawn()
    {
        Launch();
        // Leaving the start area sets the timer going, so the restart has both a position and a
        // time to put back.
        Place(Named("Checkpoint 2").Position);
        Sim.Tap(Engine.InputSystem.Key.Escape);
        Host.RunFrames(1);
        Assert.True(GameObject.Find("Pause panel")!.ActiveSelf);
        GameObject.Find("Gameplay")!.GetComponent<LocalPlayerActions>()!.RestartRun();
        Host.RunFrames(1);
        var spawn = MapLoader.CurrentMapInfo!.spawnPoint!.Position;
        Assert.InRange(Vector3.Distance(spawn, Player.Transform.Position), 0f, 0.5f);
        // Back in the start area the timer must be near zero again, which shows that the restart
        // resets the run and does not just move the character.
        Assert.InRange(GameplayManager.GameProgressTime, 0f, 0.05f);
    }
}
