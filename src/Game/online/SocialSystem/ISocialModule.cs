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
