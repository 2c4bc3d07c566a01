/*
 * Builds the race objects and their screen display in code, then reacts to the shared round state.
 * RaceParticipant polls that state each frame and runs Free, ToStart or Go on a change, while the
 * race manager's events drive the spectator view and the results. A finish goes the other way: the
 * global finish event reaches the participant, which passes it to the manager, and onFinish brings
 * back whether it counts. The display reads the state by itself, so nothing here refreshes it.
 */
using System.Numerics;
using CharacterModule;
using Engine.Objects;
using Engine.Scenes;
using Engine.UI;
using Gameplay;
using GlobalEventSystem;
using Helpers;
using UI;
using static MultiplierSystem.RaceGameManager;

namespace MultiplierSystem;

/// <summary>
/// The race part of the level, made in race rooms only: the race manager on its scene view, the
/// local player's part in the round (back to the start and held still in the ready phase, let go at
/// the start, a finish reported to the race, the spectator view while watching) and the race display
/// at the top of the screen with the racers and spectators beside it.
/// </summary>
public class RaceLevel : Behaviour
{
    /// <summary>The race manager's scene view id.</summary>
    public int sceneViewId = 7;
    /// <summary>
    /// Both times are copied to the manager in Awake. The ready phase is the tail of the wait, not
    /// added to it: with 10 and 3, Waiting lasts about 7 seconds and Preparing the last 3. The full
    /// 10 seconds also run between the first finish and the end of the round.
    /// </summary>
    public float raceWaitingTime = 10f;
    public float raceReadyTime = 3f;

    private GameObject? race;
    private RaceParticipant? participant;
    /// <summary>
    /// Kept in a field because OnDestroy must remove the same delegate that Awake added.
    /// </summary>
    private Action<object[], string>? onFinishLine;
    /// <summary>
    /// True while this level holds the local player's input; Hold compares against it to skip
    /// repeated requests.
    /// </summary>
    private bool holding;

    public RaceGameManager? Manager { get; private set; }

    protected override void Awake()
    {
        // In other rooms nothing is built, so the fields and Manager stay null.
        if (MultiplierMainManager.currentMode != RoomType.race) return;
        // Kept inactive until the times, event bindings and state entries are in place, so that
        // its components begin with their setup complete.
        race = new GameObject("Race", active: false);
        race.Transform.SetParent(Transform, false);
        race.AddComponent<NetworkedView>().sceneViewId = sceneViewId;
        var manager = Manager = race.AddComponent<RaceGameManager>();
        manager.raceWaitingTime = raceWaitingTime;
        manager.raceReadyTime = raceReadyTime;
        // Only a refusal matters here: a client that joins during a running round starts as a
        // watcher.
        Bind(manager.onJoinToRace, racing => { if (!racing) Spectate(manager, true); });
        Bind(manager.spectateModeEvent, on => Spectate(manager, on));
        // The results panel scores only the finishes the race counts.
        Bind(manager.onFinish, counted => Finder.First<RewardsCalculator>()?.RaceFinishCounted(counted));
        participant = race.AddComponent<RaceParticipant>();
        // FirstFinished has no entry on purpose of the round's flow: the participant then stays at
        // Started, and players still racing are left undisturbed until the state returns to
        // WaitingMinPlayers and Free runs.
        participant.states.Add(State(RaceState.WaitingMinPlayers, Free));
        participant.states.Add(State(RaceState.Waiting, Free));
        participant.states.Add(State(RaceState.Preparing, ToStart));
        participant.states.Add(State(RaceState.Started, Go));
        race.SetActive(true);
        BuildDisplay();
        onFinishLine = (_, _) => participant.Finished();
        ges_Main.AddListener(GameplayElement.Behaviors.Finish.EventKey, onFinishLine);
    }

    protected override void OnDestroy()
    {
        if (onFinishLine is not null) ges_Main.RemoveListener(GameplayElement.Behaviors.Finish.EventKey, onFinishLine);
        // Gives the input back if the level goes away during the ready phase.
        Hold(false);
    }

    private static void Bind(BoolEventGroup group, Action<bool> action)
    {
        var container = new BoolEventContainer();
        container.action.AddListener(action);
        group.events.Add(container);
    }

    private static RaceParticipant.StateAction State(RaceState state, Action action)
    {
        var entry = new RaceParticipant.StateAction { state = state };
        entry.action.AddListener(action);
        return entry;
    }

    /// <summary>
    /// Null when there is no living local player or it lacks the component, so callers skip the
    /// step with a null check.
    /// </summary>
    private static T? OnPlayer<T>() where T : class =>
        GameplayManager.LocalPlayer.Exists() ? GameplayManager.LocalPlayer!.GetComponent<T>() : null;

    // Between rounds the player moves freely; a finished run's panel goes.
    private void Free()
    {
        // Needed when a round is called off in the ready phase: the state falls back to
        // WaitingMinPlayers without passing through Go.
        Hold(false);
        Finder.First<RunResult>()?.Restart();
    }

    // The ready phase: everyone back on the start, held still until the start.
    private void ToStart()
    {
        Finder.First<RunResult>()?.Restart();
        Finder.First<RewardsCalculator>()?.Restart();
        // The respawns are reset before the respawn, so the player returns to the start and not to
        // a point reached in the last run.
        OnPlayer<RespawnManager>()?.ResetRespawns();
        OnPlayer<RespawnManager>()?.RespawnAtLastRespawn(false);
        OnPlayer<CharacterManager>()?.Reset();
        Hold(true);
        GameplayManager.GameProgressTime = 0f;
    }

    private void Go()
    {
        Hold(false);
        // Zeroed again because the ready phase lies between this and ToStart. The race result does
        // not depend on it; the master times finishes on the service clock.
        GameplayManager.GameProgressTime = 0f;
        CustomDebugger.Debugger.Log("<RaceLevel> [Go] The race started");
    }

    private void Hold(bool on)
    {
        if (holding == on) return;
        holding = on;
        OnPlayer<CharacterInputController>()?.Hold(this, on);
    }

    private static void Spectate(RaceGameManager manager, bool on)
    {
        // Set before the player lookup, so the flag is right even without a player. The manager
        // reads it to decide whether to end spectating when a round returns to waiting.
        manager.SpectatorModeEnable(on);
        if (OnPlayer<SpectatorController>() is not { } s) return;
        s.ActivateSpectator(on);
        if (on) s.FindTarget();
    }

    private void BuildDisplay()
    {
        // A screen canvas stands at the root, where it fills the window.
        var canvas = new GameObject("Race display", active: false, rect: true);
        canvas.AddComponent<Canvas>().SortingOrder = 30;
        UiStyle.Scale(canvas.AddComponent<CanvasScaler>());

        var display = canvas.AddComponent<RaceDisplayManager>();
        display.generateType = SectionFilterManager.GenerateType.dontHideSections;
        display.updateOnStart = false;
        display.startContentItemsCount = 0;
        display.itemPrefab = ParticipantTile();

        // The round: one panel per state, top left under the controls hint, clear of the results panel.
        var top = new Vector2(0, 1);
        // Each prefix is followed by the display's state text. That text is empty while waiting
        // for players, a countdown in Waiting and Preparing, and the whole winner message in
        // FirstFinished, hence the empty prefix there.
        foreach (var (state, prefix) in new[]
                 {
                     (RaceState.WaitingMinPlayers, "Waiting for another racer"),
                     (RaceState.Waiting, "Race starts in "),
                     (RaceState.Preparing, "Get ready!  "),
                     (RaceState.Started, "GO!"),
                     (RaceState.FirstFinished, ""),
                 })
        {
            // The panels share one rectangle, which works because a race has one state at a time
            // and each panel shows only in its own.
            var panel = UiStyle.Rect(canvas.Transform, "State " + state, top, top, new Vector2(24, -72), new Vector2(340, 84), top);
            UiStyle.Panel(panel, state == RaceState.Started ? UiStyle.Teal : UiStyle.Ink);
            var field = UiStyle.Label(UiStyle.Fill(panel, "Text", 8), prefix, UiStyle.HeadingSize,
                state == RaceState.Started ? UiStyle.TextOnAccent : state == RaceState.FirstFinished ? UiStyle.Gold : UiStyle.Text, TextAnchor.MiddleCenter, UiStyle.StrongFont);
            panel.GameObject.SetActive(false);
            display.displays.Add(new RaceDisplayManager.RaceStateDisplay { state = state, panel = panel.GameObject, field = field, prefix = prefix });
        }

        // Who races and who watches, down the right edge.
        var side = UiStyle.Rect(canvas.Transform, "Participants", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -180), new Vector2(280, 380), new Vector2(1, 1));
        UiStyle.Panel(side, UiStyle.Ink with { A = 0.82f });
        // Top edge of the current section, counted down from the panel's top. Racers get their
        // caption at -10 and list from -40 to -190; after the step of 185, spectators get -195 and
        // -225 to -375, just inside the height of 380.
        var y = -10f;
        foreach (var (caption, section) in new[] { ("RACERS", RaceDisplayManager.RacersSection), ("SPECTATORS", RaceDisplayManager.SpectatorsSection) })
        {
            UiStyle.Label(UiStyle.Rect(side, caption, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, y), new Vector2(-24, 26), new Vector2(0.5f, 1)),
                caption, UiStyle.SmallSize, UiStyle.TextMuted, TextAnchor.MiddleLeft, UiStyle.StrongFont);
            var content = UiStyle.Rect(side, caption + " list", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, y - 30), new Vector2(-16, 150), new Vector2(0.5f, 1));
            var rows = content.GameObject.AddComponent<VerticalLayoutGroup>();
            rows.Spacing = 4;
            rows.ChildForceExpandHeight = false;
            var tab = content.GameObject.AddComponent<SectionFilterBlock>();
            // Must be one of the display's section constants; an unknown id would list all
            // participants, racers and spectators together.
            tab.SectionID = section;
            tab.content = content.Transform;
            display.sectionsFilters.Add(tab);
            y -= 185;
        }
        canvas.SetActive(true);
    }

    /// <summary>
    /// Builds the row template, left inactive so that it does not show itself. The texts start
    /// empty and ParticipantUI fills them, with the icon, from a participant.
    /// </summary>
    private static GameObject ParticipantTile()
    {
        var go = new GameObject("Participant", false, rect: true);
        var rt = go.RectTransform!;
        // Matches the list's width: the 280 wide side panel less 16.
        rt.SizeDelta = new Vector2(264, 32);
        go.AddComponent<LayoutElement>().PreferredHeight = 32;
        UiStyle.Panel(rt, UiStyle.InkRaised);
        var tile = go.AddComponent<ParticipantUI>();
        var icon = UiStyle.Rect(rt, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(24, 24), new Vector2(0, 0.5f)).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        tile.icon = icon;
        tile.iconPanel = icon.Transform;
        tile.headerField = UiStyle.Label(UiStyle.Rect(rt, "Name", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(150, 28), new Vector2(0, 0.5f)),
            "", UiStyle.SmallSize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.StrongFont);
        tile.lastTimeField = UiStyle.Label(UiStyle.Rect(rt, "Time", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(80, 28), new Vector2(1, 0.5f)),
            "", UiStyle.SmallSize, UiStyle.Gold, TextAnchor.MiddleRight);
        return go;
    }
}
