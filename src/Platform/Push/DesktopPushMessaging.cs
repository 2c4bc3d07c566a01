using System.Security.Cryptography;

namespace Platform.Push;

/// <summary>
/// Stand-in for the push service: hands out a random token for the install. No push server sends to
/// a desktop, so no message ever arrives.
/// </summary>
public sealed class DesktopPushMessaging : IPushMessaging
{
    public event Action<PushMessage>? MessageReceived
    {
        add { }
        remove { }
    }

    public void Init(Action<string> onToken) => onToken("desktop-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
}
