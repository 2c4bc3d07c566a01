using CustomDebugger;
using CustomSettings;
using Platform.Notifications;
using UI.Messages;

namespace LocalNotifications;

/// <summary>Schedules local notifications through the platform, unless the player switched them off.</summary>
public static class ln_Main
{
    public const string SettingKey = "PushNotifications";

    /// <summary>The platform's notifications; none means they are only logged.</summary>
    public static ILocalNotifications? Service;

    public static void Init() { }

    /// <summary>Does nothing: notifications already scheduled stay scheduled.</summary>
    public static void DisableNotifications() { }

    public static void EventListener(int id, string title, string text, int time) => SetNotifi(id, title, text, time);

    public static void SetNotifi(int id, string title, string text, int seconds)
    {
        // A missing setting counts as on, as the default settings have it.
        if (Settings.GetSetting(SettingKey) is { value: 0f })
        {
            Debugger.Log("<ln_Main> [SetNotifi] Notifications Disabled by User");
            return;
        }
        Service?.Schedule(id, title, text, seconds);
        Debugger.Log("<ln_Main> [SetNotifi] New notification: " + seconds + " seconds");
    }

    /// <summary>
    /// Shows in one pop-up the notifications that came due with nowhere to show them. False when
    /// there were none or another pop-up is open (they then wait for the next call).
    /// </summary>
    public static bool ShowMissed()
    {
        if (Service is null || MessageManager.PopUpIsOpened) return false;
        var missed = Service.TakeMissed();
        if (missed.Count == 0) return false;
        var header = missed.Count == 1 ? missed[0].Title : "While you were away";
        var text = missed.Count == 1 ? missed[0].Text : string.Join("\n", missed.Select(n => n.Title + ": " + n.Text));
        MessageManager.GenerateMessage(header, text, [new MessageButton("OK", null, isCloseButton: true)], false, null, 0f, "ErrorPopUp", null);
        return true;
    }
}
