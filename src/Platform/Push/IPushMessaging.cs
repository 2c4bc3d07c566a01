namespace Platform.Push;

/// <summary>A received push message, with the fields the messaging service hands over.</summary>
public sealed record PushMessage(
    string CollapseKey,
    string Error,
    string ErrorDescription,
    string MessageId,
    string MessageType,
    bool NotificationOpened,
    string Priority,
    string RawData,
    string To,
    IReadOnlyDictionary<string, string> Data,
    string Link,
    TimeSpan TimeToLive,
    PushNotification? Notification);

public sealed record PushNotification(string Title, string TitleLocalizationKey, string Body);

/// <summary>The platform's push messaging as the game sees it. Callbacks come on the main thread.</summary>
public interface IPushMessaging
{
    /// <summary>Starts the service; <paramref name="onToken"/> gets the device's token when it is known.</summary>
    void Init(Action<string> onToken);

    event Action<PushMessage>? MessageReceived;
}
