using CustomDebugger;
using Leaderboards;
using Leaderboards.Classes.Responser;

namespace SocialSystem;

/// <summary>The boards side: the local best first, the backend board beside it, and a one-time sync.</summary>
public partial class ServerModule
{
    private bool _synchronizating;

    /// <summary>Turning it on the first time pulls the player's backend entries once for the process.</summary>
    public bool Synchronizating
    {
        get => _synchronizating;
        set
        {
            if (value && !_synchronizating)
            {
                _synchronizating = true;
                if (OfflineSkip("SyncScores")) return;
                lb_Main.GetAllBoardsValue(reply => SyncScores(reply as List<lb_GetAllBoardClass.UserBoardValue>));
                return;
            }
            _synchronizating = value || _synchronizating;
        }
    }

    public override void ReportScore(string boardID, long value, SocialSystemDeleagte? result)
    {
        base.ReportScore(boardID, value, result);
        if (OfflineSkip("ReportScore")) return;
        if (GenerateKey(boardID) is { } key) lb_Main.SendScore(key, value, null);
    }

    public override Score? GetLocalUserScore(string boardID)
    {
        Synchronizating = true;
        return GetScoreFromStorage(boardID);
    }

    public override void GetLeaderboardValues(string boardID, int page, SocialSystemDeleagte? result, bool forLocalUser)
    {
        if (OfflineSkip("GetLeaderboardValues") || GenerateKey(boardID) is not { } key) return;
        if (forLocalUser) lb_Main.GetUserScore(key, reply => result?.Invoke(reply, null));
        else lb_Main.GetBoard(key, page, reply => result?.Invoke(reply, null));
    }

    /// <summary>A game started without a backend keeps its bests on the device only.</summary>
    private static bool OfflineSkip(string operation)
    {
        if (!HttpNetworking.hnet_Main.Offline) return false;
        Debugger.Log("<ServerModule> [" + operation + "] Offline: the boards are not asked");
        return true;
    }

    /// <summary>
    /// Each board the table knows keeps the lower of the local and the backend value. A backend
    /// entry without a record (no status, no positive value) is skipped: stored, it would read as
    /// "no best yet" and the next finish would grant the first-finish rewards again.
    /// </summary>
    public void SyncScores(List<lb_GetAllBoardClass.UserBoardValue>? values)
    {
        if (values is null) return;
        foreach (var value in values)
        {
            if (value?.data is null) continue;
            var entry = SocialDataBase.Items.FirstOrDefault(i => i.key == value.board_key);
            if (entry is null) continue;
            if (!value.data.status || value.data.value <= 0)
            {
                Debugger.Log("<ServerModule> [SyncScores] No backend record on " + entry.id + "; the local best stays");
                continue;
            }
            var local = LocalScoreStorage.scores.FirstOrDefault(s => s.leaderboardID is { } id && SocialDataBase.Items.Any(i => i.id == id && i.key == value.board_key));
            if (local is not null && local.score > 0 && value.data.value >= local.score) continue;
            SetScoreToStorage(entry.id, value.data.value);
        }
    }
}
