using CloudMessaging;

namespace HttpNetworking.RequestClasses;

/// <summary>The push token as push messaging holds it when the record is built: "0" when push is off or no token came.</summary>
public class SendPushToken : RequestIdentity
{
    public string PushToken = "0";

    public override void Builder(object data)
    {
        base.Builder(data);
        PushToken = cm_Main.UserToken;
    }
}
