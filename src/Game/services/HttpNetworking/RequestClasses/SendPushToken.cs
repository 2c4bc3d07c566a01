namespace HttpNetworking.RequestClasses;

/// <summary>The push token, "0" when push is off; the push messaging fills it.</summary>
public class SendPushToken : RequestIdentity
{
    public string PushToken = "0";

    public override void Builder(object data)
    {
        base.Builder(data);
        if (data is string token && token.Length > 0) PushToken = token;
    }
}
