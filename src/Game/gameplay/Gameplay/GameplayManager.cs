using CharacterModule;
using CustomDebugger;
using DataManagingSystem;
using Engine.Objects;
using Engine.Scenes;
using MapsSystem;
using MultiplierSystem;
using MultiplierSystem.ChatSystem;
using EngineTime = Engine.Runtime.Time;

namespace Gameplay;

/// <summary>
/// Runs the play in a map: the run timer, the local character placed at the map's spawn point when
/// the room is joined (every map is played in a room, also offline), the in-play music, the join
/// lines in the chat, and the way back to the menu.
/// </summary>
public class GameplayManager : Behaviour, IMultiplierListener
{
    public const string TimeBinding = "GameProgressTime";
    public const string LocalPlayerName = "local_player";

    public string baseSceneName = "";
    public string characterResourceName = "";
    public GameObject? loadingSplash;

    private readonly List<RoomType> _controlledTypes = [RoomType.ofline, RoomType.standardMP, RoomType.race];

    /// <summary>Seconds of the current run, from the last start or <see cref="Reset"/>.</summary>
    public static float GameProgressTime;

    private static float countedFrom;
    private static long countedSteps;
    private static float countedTime;

    public static GameObject? LocalPlayer { get; private set; }

    public static CameraManager? LocalPlayerCamera { get; private set; }

    /// <summary>The run starts again from 0; the displays show the 0 at once, before the next frame adds to it.</summary>
    public void Reset()
    {
        GameProgressTime = 0f;
        DataManager.UpdateData(TimeBinding, GameProgressTime);
    }

    public void Exit()
    {
        if (loadingSplash is not null) loadingSplash.SetActive(true);
        MultiplierMainManager.LeaveRoom();
        SceneManager.LoadScene(baseSceneName);
    }

    public bool CheckNull() => !this.Exists();

    public List<RoomType> ControlledTypes() => _controlledTypes;

    public void MSOnJoinedRoom() => MapLoader.Load(_ => Spawn());

    public void MSPlayerConnectionChanged(UserInfo user, bool connected)
    {
        if (connected) ChatingManager.SendMessage(MessageType.eventMessage, Engine.UI.RichText.Escape(user.name) + " joined!", null);
    }

    protected override void Start()
    {
        GameProgressTime = 0f;
        MultiplierMainManager.RegisterListener(this);
    }

    /// <summary>
    /// The run time advances with the simulation, a step at a time, so a finish raised in a step
    /// reads the same time at every frame rate. Counted in whole steps from the last value set
    /// (start, <see cref="Reset"/> or a write from outside), so float sums never drift.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (GameProgressTime != countedTime)
        {
            countedFrom = GameProgressTime;
            countedSteps = 0;
        }
        countedSteps++;
        GameProgressTime = countedTime = (float)(countedFrom + countedSteps * (double)EngineTime.FixedDeltaTime);
    }

    // After the frame's steps, so the display shows the time the simulation has reached.
    protected override void LateUpdate() => DataManager.UpdateData(TimeBinding, GameProgressTime);

    private void Spawn()
    {
        var spawn = MapLoader.CurrentMapInfo?.spawnPoint;
        if (spawn is null || !spawn.Exists())
        {
            // Nowhere to stand: the splash stays up rather than dropping a character at the origin.
            Debugger.Error("<GameplayManager> [MSOnJoinedRoom] The map has no spawn point");
            return;
        }
        var player = MultiplierMainManager.MPInstantiate(characterResourceName, spawn.Position, spawn.Rotation, 0);
        if (player is null)
        {
            Debugger.Error("<GameplayManager> [MSOnJoinedRoom] The character " + characterResourceName + " could not be made");
            return;
        }
        player.Name = LocalPlayerName;
        if (loadingSplash is not null) loadingSplash.SetActive(false);
        LocalPlayer = player;
        LocalPlayerCamera = player.GetComponent<CameraManager>();
        MusicInGame.SelectPlayList("levels");
    }

    internal static void ResetForTests()
    {
        GameProgressTime = countedTime = countedFrom = 0f;
        countedSteps = 0;
        LocalPlayer = null;
        LocalPlayerCamera = null;
    }
}
