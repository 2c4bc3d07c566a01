using Engine.Assets;
using Engine.Platform;
using Engine.Storage;

namespace SocialSystem;

/// <summary>The social module base: the guest profile and the default behaviour of the module operations.</summary>
public class ISocialModule
{
    public const string GuestNameKey = "AutoCreatedUserName";
    public const string GuestPrefix = "Guest#";

    public DefaultUser defaultUser = new();

    public virtual void Activate(SocialSystemDeleagte? result) => Authorization(result);

    /// <summary>No games-services platform stands behind the defaults: the sign-in reports failure.</summary>
    public virtual void Authorization(SocialSystemDeleagte? result)
    {
        CustomDebugger.Debugger.Log("<ISocialModule> [Authorization]");
        result?.Invoke(false, null);
    }

    public virtual void DeAuthorization(SocialSystemDeleagte? result) { }

    public virtual ISocialUserProfile GetLocalUserInfo() => defaultUser;

    public virtual void EditUserName(string newName) => defaultUser.userName = newName;

    public virtual bool Authenticated => false;

    /// <summary>"Daily" 0, "Weekly" 1, anything else 2 (all time); compared exactly.</summary>
    public virtual int GenerateTimeScope(string? interval) => interval switch
    {
        "Daily" => 0,
        "Weekly" => 1,
        _ => 2,
    };

    private ScoreStorage? _localScoreStorage;

    /// <summary>The backend key of board <paramref name="boardId"/>; none (logged) when the board table lacks it.</summary>
    public string? GenerateKey(string boardId)
    {
        var key = SocialDataBase.Items.FirstOrDefault(i => i.id == boardId)?.key;
        if (key is null) CustomDebugger.Debugger.Error("<ISocialModule> [GenerateKey] No board " + boardId + " in the board table");
        return key;
    }

    /// <summary>The stored best per board, parsed on first read and again after every write.</summary>
    public ScoreStorage LocalScoreStorage => _localScoreStorage ??= Preferences.HasKey(ScoreStorage.PrefsKey)
        ? ScoreStorage.Parse(Preferences.GetString(ScoreStorage.PrefsKey))
        : new ScoreStorage();

    /// <summary>Stores <paramref name="value"/> as the board's value, better or worse; callers compare.</summary>
    public void SetScoreToStorage(string lbId, long value)
    {
        var store = LocalScoreStorage;
        var now = DateTime.UtcNow;
        var existing = store.scores.FirstOrDefault(s => s.leaderboardID == lbId);
        if (existing is not null)
        {
            existing.leaderboardID = lbId;
            existing.date = now;
            existing.score = value;
        }
        else store.scores.Add(new Score { leaderboardID = lbId, date = now, score = value });
        store.Save();
        _localScoreStorage = null;
    }

    public Score? GetScoreFromStorage(string lbId) => LocalScoreStorage.scores.FirstOrDefault(s => s.leaderboardID == lbId);

    /// <summary>Stores the value on the device; a module with a backend also sends it.</summary>
    public virtual void ReportScore(string boardID, long value, SocialSystemDeleagte? result) => SetScoreToStorage(boardID, value);

    public virtual Score? GetLocalUserScore(string boardID) => null;

    /// <summary>A board page, or the player's own entry; the defaults have no boards and never answer.</summary>
    public virtual void GetLeaderboardValues(string boardID, int page, SocialSystemDeleagte? result, bool forLocalUser) { }

    /// <summary>The guest profile; its name is made once and kept in the preferences.</summary>
    public class DefaultUser : ISocialUserProfile
    {
        public string guestName = "";

        public string userName
        {
            get
            {
                if (guestName.Length > 0) return guestName;
                if (Preferences.HasKey(GuestNameKey))
                {
                    guestName = Preferences.GetString(GuestNameKey);
                    return guestName;
                }
                var made = GuestPrefix + RandomValue.Range(1000, 99999).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Preferences.SetString(GuestNameKey, made);
                Preferences.Save();
                guestName = made;
                return guestName;
            }
            set
            {
                guestName = "";
                Preferences.SetString(GuestNameKey, value ?? "");
                Preferences.Save();
            }
        }

        public bool NameWasChanged => !userName.Contains(GuestPrefix, StringComparison.Ordinal);

        public string id => "";
        public bool isFriend => false;
        public int state => 3;
        public Texture2D? image => null;
    }

    /// <summary>A profile with plain settable values.</summary>
    public class UniversalUser : ISocialUserProfile
    {
        public string userName { get; set; } = "";
        public string id { get; set; } = "";
        public bool isFriend { get; set; }
        public int state { get; set; }
        public Texture2D? image { get; set; }
    }
}
