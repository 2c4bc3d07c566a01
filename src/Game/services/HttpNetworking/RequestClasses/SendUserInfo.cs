using SocialSystem;

namespace HttpNetworking.RequestClasses;

/// <summary>The cloud save: the player's name and the whole save document as text.</summary>
public class SendUserInfo : RequestIdentity
{
    public string Name = "Guest";
    public string data = "";

    public override void Builder(object data)
    {
        base.Builder(data);
        Name = SocialApiMain.GetLocalUserName();
        this.data = DataText(data);
    }
}
