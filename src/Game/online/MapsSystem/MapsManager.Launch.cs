using CustomDebugger;
using Leaderboards.Classes.Responser;
using MultiplierSystem;
using SocialSystem;

namespace MapsSystem;

/// <summary>Catalogue launches and the world record. Main thread.</summary>
public static partial class MapsManager
{
    /// <summary>
    /// Pays the play energy, then loads <paramref name="info"/> offline or online; a short balance
    /// launches nothing. A race launch goes to the race rooms, which check the room name or password
    /// before the energy is paid, so a refused one costs nothing.
    /// </summary>
    public static void LauncGame(MapInfo info, MapBlock.Type mode)
    {
        if (mode is MapBlock.Type.raceMapSelect or MapBlock.Type.raceMapJoin)
        {
            RaceRoomsManager.LaunchRace(info.id);
            return;
        }
        Marketplace.CurrencyDisposer.SDisposeCurrencyEvent("PlayEnergy", paid =>
        {
            Debugger.Log("<MapsManager> [LauncGame] Response delegate for SDisposeCurrencyEvent. Value: " + (paid ? "True" : "False"));
            if (!paid) return;
            switch (mode)
            {
                case MapBlock.Type.singleplayer:
                    MultiplierMainManager.currentMode = RoomType.ofline;
                    break;
                case MapBlock.Type.multiplayer:
                    MultiplierMainManager.currentMode = RoomType.standardMP;
                    break;
            }
            StartLoadingMap(info.id);
        });
    }

    /// <summary>A random active, not closed map of every section in <paramref name="filters"/> (";"-separated); none: nothing.</summary>
    public static MapInfo? LaunchRandomMap(string filters, MapBlock.Type mode)
    {
        var sections = filters.Split(';');
        var candidates = MapsList.Maps.Where(m => m.active && m.CheckSections(sections) && GetMapProgressState(m.id) != MapProgresState.closed).ToList();
        if (candidates.Count == 0)
        {
            Debugger.Log("<MapsManager> [LaunchRandomMap] No open map in " + filters);
            return null;
        }
        var pick = candidates[Engine.Platform.RandomValue.Range(0, candidates.Count)];
        LauncGame(pick, mode);
        return pick;
    }

    /// <summary>
    /// The level's next-map button. A next map the player has not opened is not loaded: the button
    /// would otherwise hand out maps that are for sale.
    /// </summary>
    public static void LoadNext()
    {
        if (MapsList.GetMap(LastMapName) is null)
        {
            Debugger.Warning("<MapsManager> [LoadNext] Map " + LastMapName + " is not in the catalogue; nothing loaded");
            return;
        }
        if (GenerateNextMap(NextMapGenerateType.CommonSection) is not { } next)
        {
            Debugger.Log("<MapsManager> [LoadNext] No next map after " + LastMapName);
            return;
        }
        if (GetMapProgressState(next) == MapProgresState.closed)
        {
            Debugger.Log("<MapsManager> [LoadNext] Next map " + next + " is closed; nothing loaded");
            return;
        }
        if (MultiplierMainManager.currentMode == RoomType.ofline)
        {
            MultiplierMainManager.LeaveRoom();
            StartLoadingMap(next);
            return;
        }
        // Online the room is left through the lobby, so the next map finds a room of its own.
        MultiplierMainManager.ReconectToLobby(() => StartLoadingMap(next));
    }

    /// <summary>The formatted top time of the map's board reaches <paramref name="onSuccess"/>; a map the catalogue lacks never calls back.</summary>
    public static void TryGetMapWorldRecord(string mapId, SocialSystemDeleagte? onSuccess)
    {
        if (MapsList.GetMap(mapId) is null) return;
        SocialApiMain.GetLeaderboardValues(mapId, 1, (reply, _) =>
        {
            if (reply is not lb_GetBoardClass page) return;
            var value = 0f;
            if (page.status)
            {
                if (SocialDataBase.Items.FirstOrDefault(i => i.id == mapId) is { } entry)
                    Leaderboards.lb_Main.UpdateUserPosInBoard(entry.key, page.localUserPos);
                value = page.users.Count > 0 ? page.users[0].value / 1000f : 0f;
            }
            onSuccess?.Invoke(MapBestTimeFormated(value), null);
        }, false);
    }
}
