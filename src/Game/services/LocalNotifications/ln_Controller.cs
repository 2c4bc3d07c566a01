/*
 * Connects the event bus to ln_Main. Start registers each row of the list under its key and adds a
 * listener; a raise then reaches Raised, which finds the row, turns the first argument into
 * seconds with DelaySeconds and passes both on. The rows and the settings flag are static, so they
 * outlive the controller that added them.
 */
using System.Globalization;
using CustomDebugger;
using CustomSettings;
using Engine.Objects;
using GlobalEventSystem;

namespace LocalNotifications;

/// <summary>Maps event-bus keys to local notifications: a raised key schedules its row's notification after the delay it carries.</summary>
public class ln_Controller : Behaviour
{
    /// <summary>
    /// Each value is the unit's length in seconds, because DelaySeconds multiplies by it.
    /// </summary>
    public enum Times
    {
        Seconds = 1,
        Minutes = 60,
        Hours = 3600,
        Days = 86400,
    }

    public class NotifiClass
    {
        public string EventName = "";
        public string Title = "";
        public string Text = "";
        public Times TimeFormat = Times.Seconds;
        public int notifiID;
    }

    public List<NotifiClass> NotificationsList = [];

    /// <summary>Rows by key, for the whole process: a controller that starts again adds nothing.</summary>
    public static readonly Dictionary<string, NotifiClass> StaticNotificationsList = new(StringComparer.Ordinal);

    private static bool settingsListened;

    protected override void Start()
    {
        for (var i = 0; i < NotificationsList.Count; i++)
        {
            var row = NotificationsList[i];
            // The first row with a key wins; skipping the rest also prevents a second listener,
            // which would schedule twice per raise.
            if (StaticNotificationsList.ContainsKey(row.EventName)) continue;
            // Numbered by place in the list, replacing any id set in content: the third row gets 3
            // even if the second was skipped.
            row.notifiID = i + 1;
            StaticNotificationsList[row.EventName] = row;
            Debugger.Log("<ln_Controller> [InitLocalNotifications] Add Listener For Event " + row.EventName);
            ges_Main.AddListener(row.EventName, static (p, key) => Raised(key, p));
        }
        if (!settingsListened)
        {
            settingsListened = true;
            ges_Main.AddListener(Settings.UpdateEvent, static (p, _) =>
            {
                // Reacts to a float of exactly 0; an int 0 does not match the pattern.
                if (p.Length >= 2 && p[0] is ln_Main.SettingKey && p[1] is float v && v == 0f) ln_Main.DisableNotifications();
            });
        }
        ln_Main.ShowMissed();
    }

    /// <summary>The delay of a raise: an int is seconds as it is; a double is in the row's unit, rounded half to even.</summary>
    public static int? DelaySeconds(NotifiClass row, object value) => value switch
    {
        int seconds => seconds,
        double d when double.IsFinite(d * (int)row.TimeFormat) && Math.Abs(d * (int)row.TimeFormat) <= int.MaxValue =>
            (int)Math.Round(d * (int)row.TimeFormat, MidpointRounding.ToEven),
        _ => null,
    };

    private static void Raised(string key, object[] p)
    {
        Debugger.Log("<ln_Controller> [delegate] " + key);
        if (!StaticNotificationsList.TryGetValue(key, out var row))
        {
            Debugger.Error("<ln_Controller> [delegate] NotificationsList not contains event " + key);
            return;
        }
        if (p.Length == 0) return;
        // With a row in Hours, the double 1.5 gives 5400 while the int 90 stays 90 seconds. A
        // float, a text or a product beyond the int range gives null and schedules nothing.
        if (DelaySeconds(row, p[0]) is not { } delay)
        {
            Debugger.Log("<ln_Controller> [delegate] Delay of " + key + " is not a number of seconds: " + Convert.ToString(p[0], CultureInfo.InvariantCulture));
            return;
        }
        ln_Main.EventListener(row.notifiID, row.Title, row.Text, delay);
    }

    internal static void ResetForTests()
    {
        StaticNotificationsList.Clear();
        settingsListened = false;
        ln_Main.Service = null;
    }
}
