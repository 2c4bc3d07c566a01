using CustomDebugger;
using Engine.Storage;
using GlobalEventSystem;
using HttpNetworking;
using Platform.Push;

namespace CloudMessaging;

/// <summary>
/// Push messaging: once the backend knows the player, the device's push token goes to it (or "0"
/// while the player has push switched off). Received messages are only logged.
/// </summary>
public static class cm_Main
{
    public const string EnabledKey = "PushEnable";
    public const string TokenKey = "PushToken";
    public const string SwitchEvent = "PushNotificationsEnabled";

    /// <summary>The platform's push service; none means push never gets a token.</summary>
    public static IPushMessaging? Service;

    /// <summary>The current token; "0" at start and whenever push is off.</summary>
    public static string UserToken = "0";

    private static readonly Action<object[], string> SwitchListener = ChangeSettings;
    private static bool receiving;

    public static void Init()
    {
        Debugger.Log("<cm_Main> [Init] Start Initialization");
        // Added once: the switch-on path comes back here through the listener itself.
        ges_Main.RemoveListener(SwitchEvent, SwitchListener);
        ges_Main.AddListener(SwitchEvent, SwitchListener);
        if (Preferences.HasKey(EnabledKey) && Preferences.GetInt(EnabledKey) == 0) return;

        if (Preferences.HasKey(TokenKey) && Preferences.GetString(TokenKey) != "0")
        {
            Debugger.Log("<cm_Main> [Init] Initialized with old saved token.");
            UserToken = Preferences.GetString(TokenKey);
            SendToken();
            MessageReceiver();
            return;
        }

        Debugger.Log("<cm_Main> [Init] Sending Init to FireBase");
        Service?.Init(token =>
        {
            UserToken = token;
            // The token is an address for this device: it stays out of the log.
            Debugger.Log("<cm_Main> [Init] Initialization finished, token received");
            Preferences.SetString(TokenKey, token);
            SendToken();
            MessageReceiver();
        });
    }

    /// <summary>Logs received messages. One listener however often push is switched back on.</summary>
    public static void MessageReceiver()
    {
        if (!receiving && Service is { } service)
        {
            service.MessageReceived += OnMessage;
            receiving = true;
        }
        Debugger.Log("<cm_Main> [MessageReceiver] Receiver Loaded.");
    }

    private static void ChangeSettings(object[] parameters, string key)
    {
        if (parameters.Length == 0 || parameters[0] is not bool on) return;
        Debugger.Log("<cm_Main> [ChangeSettings] Current state " + (on ? "True" : "False"));
        if (on)
        {
            Preferences.SetInt(EnabledKey, 1);
            ges_Main.RemoveListener(SwitchEvent, SwitchListener);
            Init();
            return;
        }
        UserToken = "0";
        Preferences.SetInt(EnabledKey, 0);
        Preferences.DeleteKey(TokenKey);
        SendToken();
    }

    private static void SendToken() => hnet_Main.Send(hnet_Parameters.RequestTypes.SendPushToken, null, null);

    private static void OnMessage(PushMessage msg)
    {
        Debugger.Log("msg.CollapseKey " + msg.CollapseKey);
        Debugger.Log("msg.Error " + msg.Error);
        Debugger.Log("msg.ErrorDescription " + msg.ErrorDescription);
        Debugger.Log("msg.MessageId " + msg.MessageId);
        Debugger.Log("msg.MessageType " + msg.MessageType);
        Debugger.Log("msg.NotificationOpened " + (msg.NotificationOpened ? "True" : "False"));
        Debugger.Log("msg.Priority " + msg.Priority);
        Debugger.Log("msg.RawData " + msg.RawData);
        Debugger.Log("msg.TO " + msg.To);
        foreach (var (k, v) in msg.Data) Debugger.Log("data key: " + k + " data value: " + v);
        Debugger.Log("msg.link " + msg.Link);
        Debugger.Log("msg.TimeToLive " + msg.TimeToLive);
        if (msg.Notification is { } n)
        {
            Debugger.Log("msg.Notification.Title " + n.Title);
            Debugger.Log("msg.TitleLocalizationKey " + n.TitleLocalizationKey);
            Debugger.Log("msg.Body " + n.Body);
        }
    }

    internal static void ResetForTests()
    {
        if (receiving && Service is { } service) service.MessageReceived -= OnMessage;
        receiving = false;
        Service = null;
        UserToken = "0";
        cm_Initializator.ResetForTests();
    }
}
