/*
 * Picks a joinable lobby room for a player's map request, or reports that a new one is needed.
 * GetRoom records the request in the shared FindingProcessData, compares the player's rank with
 * the solo limit, filters the lobby's rooms through Candidates and CheckRoomForConnect, and passes
 * a random match to the callback. RoomFinded works from that recorded request, so it depends on an
 * earlier GetRoom call. When a search above the solo ranks finds nothing, NoSelectRoomLog reports
 * the state of the lobby's rooms.
 */
using System.Globalization;
using System.Text;
using AppMetricaStratum;
using CustomDebugger;
using Engine.Platform;
using MatchMaking.Classes;
using MultiplierSystem;
using Realtime.Client;
using RemoteSettingsStr;

namespace MatchMaking;

/// <summary>
/// Chooses the lobby room a player joins for a map, or answers that a new room is to be made.
/// Synchronous: the answer goes to the callback before the search returns. Main thread.
/// </summary>
public static class mm_Main
{
    public delegate void ResponseDelegate(mm_RoomClass RoomData);

    /// <summary>
    /// One instance is reused from search to search: GetRoom overwrites the request fields, while
    /// ExceptionsList carries over until a search ends without a room or RoomFinded gives its
    /// answer.
    /// </summary>
    public class FindingProcessDataCass
    {
        public bool InProcess;
        public bool FindNext;
        public string TargetMap = "";
        public ResponseDelegate? del;
        public string id = "";
        public RoomType roomType;
        public mm_RoomClass? CheckRoomClass;
        /// <summary>
        /// Rooms that a search must pass over, matched by name.
        /// </summary>
        public List<RoomInfo> ExceptionsList = [];
    }

    public const string ParametersPath = "MatchMakingParametersAsset";

    private static mm_Parameters? parameters;

    /// <summary>
    /// Replaced only by ResetForTests; its fields are open to change from outside.
    /// </summary>
    public static FindingProcessDataCass FindingProcessData { get; private set; } = new();

    /// <summary>The player's rank; 0 until the rank system reports one.</summary>
    public static Func<int> RankSource = static () => 0;

    /// <summary>The settings asset, loaded on first use; the defaults when it is missing.</summary>
    public static mm_Parameters Parameters
    {
        get
        {
            if (parameters is not null) return parameters;
            parameters = ResourcesPreloader.rp_Main.Load<mm_Parameters>(ParametersPath);
            if (parameters is null)
            {
                // Logged once, because the defaults are then cached and later reads return them
                // without another load.
                Debugger.Error("[mm_Main] <Parameters> No " + ParametersPath + "; the defaults are used");
                parameters = new mm_Parameters();
            }
            return parameters;
        }
        set => parameters = value;
    }

    /// <summary>
    /// Asked anew for each search, so a rank change counts from the next one.
    /// </summary>
    public static int CurrentRank() => RankSource();

    /// <summary>Any map.</summary>
    public static void GetRoom(ResponseDelegate del) => GetRoom("", del, "", RoomType.standardMP);

    /// <summary>
    /// An empty map or id means no restriction, and a non-empty id must equal the room's name. The
    /// answer's Room is null when the caller has to create one.
    /// </summary>
    public static void GetRoom(string map, ResponseDelegate del, string id, RoomType roomType)
    {
        var data = FindingProcessData;
        data.InProcess = true;
        data.TargetMap = map;
        data.del = del;
        data.id = id;
        data.roomType = roomType;
        var rank = CurrentRank();
        // With the default limit of 3, ranks 0 to 3 skip the lobby and get a new room. A rank not
        // yet reported is 0, so it falls here too.
        var solo = rank <= Parameters.SoloPlayMaxLvl;
        RoomInfo? pick = null;
        if (!solo)
        {
            var candidates = Candidates(map, id, roomType, data.ExceptionsList);
            Debugger.Log("[mm_Main] <GetRoom> Count Available Rooms: " + candidates.Count);
            if (candidates.Count > 0) pick = candidates[RandomValue.Range(0, candidates.Count)];
            // A missing setting counts as on; only an explicit false turns the report off.
            if (!rms_Main.Exist("logging_MatchMaking_NoRoomsLog") || rms_Main.GetBool("logging_MatchMaking_NoRoomsLog"))
            {
                // The report is only diagnostic: a failure while building it must not keep the
                // player from getting an answer.
                try
                {
                    NoSelectRoomLog(candidates, rank, map);
                }
                catch (Exception e)
                {
                    am_Stratum.Error("mm_Main.GetRoom:137", e.Message);
                }
            }
        }
        // Cleared before the callback runs, so a callback that starts another search does not have
        // its state overwritten afterwards.
        data.InProcess = false;
        if (pick is not null)
        {
            Answer(del, new mm_RoomClass { Room = pick, Map = Text(pick, "map") });
            return;
        }
        // With nothing left to pick, the passed-over rooms become eligible again for the next
        // search.
        data.ExceptionsList.Clear();
        Answer(del, new mm_RoomClass { Room = null, Map = map.Length == 0 ? null : map });
    }

    private static void Answer(ResponseDelegate del, mm_RoomClass answer) => del(answer);

    private static List<RoomInfo> Candidates(string map, string id, RoomType roomType, List<RoomInfo> exceptions)
    {
        var list = new List<RoomInfo>();
        foreach (var (name, room) in MultiplierMainManager.RoomsArray)
        {
            if (exceptions.Any(e => e.Name == name)) continue;
            var p = room.CustomProperties;
            // A room without this property passes for any type; one whose value is not an int is
            // dropped.
            if (p.TryGetValue("RoomType", out var type) && (type is not int t || t != (int)roomType)) continue;
            if (id.Length > 0 && name != id) continue;
            // Runs after the cheaper filters, so return codes are logged only for rooms of the
            // wanted type and id.
            var code = CheckRoomForConnect(room);
            if (code != 0)
            {
                Debugger.Log("[mm_Main] <GetRoom> Check Room " + name + " ReturnCode: " + code);
                continue;
            }
            if (map.Length > 0 && Text(room, "map") != map) continue;
            list.Add(room);
        }
        return list;
    }

    /// <summary>1 empty, 2 full (a maximum of 0 is full), 4 no version, 3 other version, 5 closed, 0 joinable; in that order.</summary>
    public static int CheckRoomForConnect(RoomInfo room)
    {
        // The order decides the code: 0 of 0 players gives 1, while 1 of 0 gives 2.
        if (room.PlayerCount == 0) return 1;
        if (room.PlayerCount >= room.MaxPlayers) return 2;
        var p = room.CustomProperties;
        if (!p.TryGetValue("Version", out var version)) return 4;
        // The room's version must be a string; the same number stored as an int also gives 3.
        if (version is not string v || v != rms_Main.GetInt("mp_Version").ToString(CultureInfo.InvariantCulture)) return 3;
        // Only a stored false closes the room; a missing value leaves it joinable.
        if (p.TryGetValue("Opened", out var opened) && opened is false) return 5;
        return 0;
    }

    /// <summary>A join-to-check path that nothing in the game uses.</summary>
    public static void ConnectToRoomForCheck(mm_RoomClass RoomClass)
    {
        FindingProcessData.CheckRoomClass = RoomClass;
        if (RoomClass.Room is { } room) MultiplierMainManager.Client.JoinRoom(room.Name);
    }

    public static void RoomFinded()
    {
        var data = FindingProcessData;
        if (data.FindNext && data.del is { } del)
        {
            // Repeats the search for the recorded map without the id, and always as standardMP,
            // whatever type was first asked for.
            GetRoom(data.TargetMap, del, "", RoomType.standardMP);
            return;
        }
        data.InProcess = false;
        data.ExceptionsList.Clear();
        if (data.del is { } answer && data.CheckRoomClass is { } found) answer(found);
    }

    /// <summary>The report of every lobby room when a player above the solo ranks finds none.</summary>
    public static void NoSelectRoomLog(List<RoomInfo> Rooms, int PlayerLevel, string map)
    {
        var all = MultiplierMainManager.RoomsArray;
        // Rooms holds the candidates left after filtering, so a single match suppresses the
        // report.
        if (all.Count == 0 || Rooms.Count > 0 || PlayerLevel <= Parameters.SoloPlayMaxLvl) return;
        var text = new StringBuilder("Rooms Count: ").Append(all.Count).Append('\n');
        var version = rms_Main.GetInt("mp_Version").ToString(CultureInfo.InvariantCulture);
        var signedIn = Bool(SocialSystem.SocialApiMain.Authenticated);
        foreach (var room in all.Values)
        {
            var p = room.CustomProperties;
            var hasName = p.TryGetValue("Name", out var nameValue);
            text.Append(hasName ? Convert.ToString(nameValue, CultureInfo.InvariantCulture) : "NotContains").Append(" [");
            text.Append("ConnectedPrev:").Append(hasName ? "Yes" : "No");
            // Pairs in this report read own value first, then the room's.
            text.Append("; VersionCompare:").Append(p.TryGetValue("Version", out var v) ? version + "/" + v : "NotContains");
            text.Append("; Map: ").Append(p.TryGetValue("map", out var m) ? map + "/" + m : "NotContains");
            text.Append("; CanConnect: ").Append(p.TryGetValue("CanConnect", out var c) ? Bool(c is true) : "NotContains");
            text.Append("; SocialAutorized: ").Append(p.TryGetValue("SocialAutorized", out var s) ? signedIn + "/" + Bool(s is true) : "NotContains");
            text.Append("; RoomLevel: ");
            // With a limit of 3 and a player of rank 5, a level 7 room shows "5/7" and a level 2
            // room "SoloPlay (2)".
            if (p.TryGetValue("Level", out var l) && l is int level)
                text.Append(level > Parameters.SoloPlayMaxLvl ? PlayerLevel + "/" + level : "SoloPlay (" + level + ")");
            else text.Append("NotContains");
            text.Append("; PlayersCount: ").Append(room.PlayerCount).Append('/').Append(room.MaxPlayers).Append("] \n");
        }
        var now = DateTime.UtcNow;
        // The UTC time is unpadded, so 09:05:07 ends the event name with "9-5-7".
        am_Stratum.Error("NoSelectRoomLog" + now.Hour + "-" + now.Minute + "-" + now.Second, text.ToString());
    }

    private static string Bool(bool b) => b ? "True" : "False";

    /// <summary>
    /// A missing or non-string value becomes "", so such a room fails a search for a named map but
    /// still passes a search for any map.
    /// </summary>
    private static string Text(RoomInfo room, string key) =>
        room.CustomProperties.TryGetValue(key, out var v) && v is string s ? s : "";

    internal static void ResetForTests()
    {
        parameters = null;
        FindingProcessData = new FindingProcessDataCass();
        RankSource = static () => 0;
    }
}
