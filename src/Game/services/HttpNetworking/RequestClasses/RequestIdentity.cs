using Engine.Platform;
using SocialSystem;

namespace HttpNetworking.RequestClasses;

/// <summary>
/// The identity block every record but <see cref="GetSettings"/> starts with: the app version, the
/// social sign-in kind and id, and the device id. Read when the record is built, so it is the
/// identity known at sending time.
/// </summary>
public abstract class RequestIdentity : IRequestClass
{
    public enum SocialTypes
    {
        gplayid = 0,
        iosid = 1,
    }

    public string Version = "0";
    public string socialType = "none";
    public string socialID = "";
    public string deviceID = "";

    /// <summary>The secret the backend issued with the signed-in id; "" for a guest. The backend refuses a signed-in id without it.</summary>
    public string socialSecret = "";

    public virtual void Builder(object data)
    {
        Version = Application.Version;
        var id = SocialApiMain.Authenticated ? SocialApiMain.GetLocalUserInfo().id : null;
        var signedIn = id is not null && id != "0" && id != "editor_id";
        socialType = signedIn ? nameof(SocialTypes.gplayid) : "none";
        socialID = signedIn ? id! : "";
        deviceID = Application.DeviceId;
        socialSecret = signedIn ? SocialApiMain.Module.Account?.secret ?? "" : "";
    }

    /// <summary>A text is taken unchanged (none as ""); any other value as its JSON text.</summary>
    protected static string DataText(object? data) => data switch
    {
        null => "",
        string s => s,
        _ => hnet_Json.Write(data),
    };
}
