using CustomDebugger;
using Engine.Content;
using Engine.UI;
using MapsSystem;
using MatchMaking.Classes;
using Realtime;
using UI.Messages;
using Utility.Extensions;

namespace MultiplierSystem;

/// <summary>
/// The race room list: open rooms and rooms with a password in two tabs, refilled when the number of
/// race rooms changes, with the players of each kind. Its statics hold what the player chose: the
/// room to join, or the name and password of a room to make.
/// </summary>
public class RaceRoomsManager : SectionFilterManager
{
    public const string PrivateSection = "private";
    public const string WrongPassword = "Wrong password!";
    public const string EmptyName = "Emty room name!";

    /// <summary>Room names typed longer than this are cut.</summary>
    public const int MaxNameLength = 24;

    public SceneEvent noRoomsEvent = new();
    public SceneEvent noRoomsEventOff = new();
    public Text? totalPlayersAmmount;
    public Text? openRoomsPlayersAmmount;
    public Text? privateRoomsPlayersAmmount;

    public static RaceRoomInfo? targetRoomInfo;
    public static string enteredRoomName = "";
    public static string enteredRoomPassword = "";

    private int lastRoomsCount = -1;

    // The one launch waiting for the room server's word on a password.
    private static (string Room, Action OnSuccess)? pendingJoin;
    private static Realtime.Client.RealtimeClient? listened;

    public override List<object> GetSectionItems(string sectionID)
    {
        var rooms = MultiplierMainManager.RaceRoomsList
            .Where(r => sectionID == PrivateSection ? r.hasPassword : !r.hasPassword)
            .Cast<object>()
            .ToList();
        if (rooms.Count > 0) noRoomsEventOff.Invoke();
        else noRoomsEvent.Invoke();
        return rooms;
    }

    public override void CleanCashedData()
    {
        base.CleanCashedData();
        lastRoomsCount = -1;
    }

    protected override void Update()
    {
        var count = MultiplierMainManager.RaceRoomsList.Count;
        if (count == lastRoomsCount) return;
        Refresh();
        lastRoomsCount = count;
        UIExtensions.GenerateValue(totalPlayersAmmount, MultiplierMainManager.RacePlayersCount(0));
        UIExtensions.GenerateValue(openRoomsPlayersAmmount, MultiplierMainManager.RacePlayersCount(1));
        UIExtensions.GenerateValue(privateRoomsPlayersAmmount, MultiplierMainManager.RacePlayersCount(2));
    }

    /// <summary>
    /// The checks of a race launch: a room to make needs a name; a room to join must take the typed
    /// password, which only the room server knows, so it is asked. <paramref name="onSuccess"/> runs
    /// once they pass, with the race room type set; otherwise the error pop-up says why.
    /// </summary>
    public static void TryLaunch(string mapId, Action onSuccess)
    {
        _ = mapId;
        if (targetRoomInfo is { } target)
        {
            var client = MultiplierMainManager.Client;
            Listen();
            pendingJoin = (target.id, onSuccess);
            if (!client.CheckRoomPassword(target.id, enteredRoomPassword))
            {
                pendingJoin = null;
                LaunchError("Not connected to the race rooms.");
            }
            return;
        }
        if (string.IsNullOrWhiteSpace(enteredRoomName))
        {
            LaunchError(EmptyName);
            return;
        }
        MultiplierMainManager.currentMode = RoomType.race;
        onSuccess();
    }

    /// <summary>
    /// A race launch from a map or room tile: the checks come first, so a wrong password or a missing
    /// name costs no play energy; then the energy is paid and the map loads.
    /// </summary>
    public static void LaunchRace(string mapId)
    {
        TryLaunch(mapId, () => Marketplace.CurrencyDisposer.SDisposeCurrencyEvent("PlayEnergy", paid =>
        {
            Debugger.Log("<RaceRoomsManager> [LaunchRace] Response delegate for SDisposeCurrencyEvent. Value: " + (paid ? "True" : "False"));
            if (!paid) return;
            MultiplierMainManager.currentMode = RoomType.race;
            MapsManager.StartLoadingMap(mapId);
        }));
    }

    public static void LaunchError(string reason)
    {
        Debugger.Log("<RaceRoomsManager> [LaunchError] " + reason);
        MessageManager.GenerateMessage("Error!", reason, [new MessageButton("Close", null, true)], false, static () => { }, 0f, "ErrorPopUp", []);
    }

    /// <summary>
    /// The room search of a race launch. A chosen room is joined by its name (the server checks the
    /// password once more); one that left the list meanwhile is said, not swapped for a new room.
    /// Without one, a new room is made.
    /// </summary>
    public static void FindRoom(string map)
    {
        if (targetRoomInfo is not { } target)
        {
            MultiplierMainManager.MatchMakingResponse(new mm_RoomClass { Room = null, Map = map });
            return;
        }
        if (!MultiplierMainManager.RoomsArray.TryGetValue(target.id, out var room))
        {
            Debugger.Warning("<RaceRoomsManager> [FindRoom] Race room " + target.id + " is no longer listed");
            MultiplierMainManager.ConnecetionErrorMessage("The race room is gone.");
            return;
        }
        MultiplierMainManager.MatchMakingResponse(new mm_RoomClass { Room = room, Map = map });
    }

    private static void Listen()
    {
        var client = MultiplierMainManager.Client;
        if (ReferenceEquals(listened, client)) return;
        if (listened is not null) listened.RoomPasswordChecked -= OnPasswordChecked;
        listened = client;
        client.RoomPasswordChecked += OnPasswordChecked;
    }

    private static void OnPasswordChecked(string room, short code)
    {
        if (pendingJoin is not { } pending || pending.Room != room) return;
        pendingJoin = null;
        if (code != 0)
        {
            LaunchError(code == ErrorCode.WrongPassword ? WrongPassword : ErrorCode.Describe(code));
            return;
        }
        MultiplierMainManager.currentMode = RoomType.race;
        pending.OnSuccess();
    }

    internal static void ResetForTests()
    {
        targetRoomInfo = null;
        enteredRoomName = "";
        enteredRoomPassword = "";
        pendingJoin = null;
        if (listened is not null) listened.RoomPasswordChecked -= OnPasswordChecked;
        listened = null;
    }
}
