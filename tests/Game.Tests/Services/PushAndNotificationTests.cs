/*
 * Covers push tokens, notifications scheduled by game events, and their delivery on a desktop. The
 * push tests raise events through ges_Main and read the tokens that reached the fake server. The
 * local tests raise an event by its row's name and look at what the service was told to schedule.
 * The desktop tests move a hand-driven clock and deliver by explicit calls. cm_Main and ln_Main
 * hold their service in static state, so the fake is assigned before either is started.
 */
using CloudMessaging;
using CustomSettings;
using Engine.Objects;
using Engine.Storage;
using GameTests.Backend;
using GlobalEventSystem;
using LocalNotifications;
using Platform.Notifications;
using Platform.Push;

namespace GameTests.Services;

public sealed class PushMessagingTests : BackendTest
{
    /// <summary>
    /// Init answers with the token at once, inside the call, so no frames are needed to obtain one.
    /// </summary>
    private sealed class FakePush : IPushMessaging
    {
        public int Inits;
        public string Token = "tok-A";
        public event Action<PushMessage>? MessageReceived;
        /// <summary>
        /// Counts the attached handlers, which reveals a subscription made twice.
        /// </summary>
        public int Listeners => MessageReceived?.GetInvocationList().Length ?? 0;

        public void Init(Action<string> onToken)
        {
            Inits++;
            onToken(Token);
        }
    }

    private readonly FakePush push = new();

    public PushMessagingTests() => cm_Main.Service = push;

    /// <summary>
    /// Runs frames first so that waiting requests reach the fake server. The result is the whole
    /// history of the test, so expected lists grow from one check to the next.
    /// </summary>
    private string[] SentTokens()
    {
        Frame(10);
        return Fake.Snapshot().Where(s => s.Url.EndsWith("/server/push/token")).Select(s => System.Text.Json.JsonDocument.Parse(s.S!).RootElement.GetProperty("PushToken").GetString()!).ToArray();
    }

    private void StartProcess()
    {
        new GameObject("push").AddComponent<cm_Initializator>();
        Host.RunFrames(1);
    }

    [Fact]
    public void The_first_user_info_fetches_stores_and_sends_the_token_once_and_never_logs_it()
    {
        StartProcess();
        ges_Main.Call("PushNotificationsEnabled", [false]); // nobody listens yet
        Assert.Empty(SentTokens());
        ges_Main.Call(cm_Initializator.StartEvent, []);
        // The repeated event must neither ask the service again nor send a second token.
        ges_Main.Call(cm_Initializator.StartEvent, []);
        Assert.Equal(["tok-A"], SentTokens());
        Assert.Equal(1, push.Inits);
        Assert.Equal("tok-A", Preferences.GetString(cm_Main.TokenKey));
        Assert.DoesNotContain(AllLogged(), l => l.Contains("tok-A"));
    }

    [Fact]
    public void Switching_off_sends_zero_survives_a_restart_and_switching_on_fetches_a_new_token_with_one_listener()
    {
        cm_Main.Init();
        Assert.Equal(["tok-A"], SentTokens());
        ges_Main.Call(cm_Main.SwitchEvent, [false]);
        Assert.Equal(["tok-A", "0"], SentTokens());
        // Switching off removes the saved token and sends "0" in its place.
        Assert.False(Preferences.HasKey(cm_Main.TokenKey));
        Assert.Equal("0", cm_Main.UserToken);

        // Next run: off stays off.
        cm_Main.ResetForTests();
        cm_Main.Service = push;
        cm_Main.Init();
        Assert.Equal(["tok-A", "0"], SentTokens());

        push.Token = "tok-B";
        ges_Main.Call(cm_Main.SwitchEvent, [true]);
        ges_Main.Call(cm_Main.SwitchEvent, ["yes"]); // not a bool: ignored
        Assert.Equal(["tok-A", "0", "tok-B"], SentTokens());
        // The same fake serves both runs, so a handler left from the first would make this 2.
        Assert.Equal(1, push.Listeners);
        Assert.Equal(1, Preferences.GetInt(cm_Main.EnabledKey));
    }

    [Fact]
    public void A_saved_token_is_sent_again_without_asking_the_service()
    {
        Preferences.SetString(cm_Main.TokenKey, "tok-old");
        cm_Main.Init();
        Assert.Equal(["tok-old"], SentTokens());
        // With a token already saved, the service is not initialised at all.
        Assert.Equal(0, push.Inits);
    }
}

public sealed class LocalNotificationTests : GameTest
{
    private sealed class FakeNotifications : ILocalNotifications
    {
        public readonly List<(int Id, string Title, int Seconds)> Scheduled = [];
        public void Schedule(int id, string title, string text, int seconds) => Scheduled.Add((id, title, seconds));
        public IReadOnlyList<ScheduledNotification> TakeMissed() => [];
    }

    private readonly FakeNotifications service = new();

    /// <summary>
    /// The rows are filled in after AddComponent but before the first frame, when the controller
    /// reads them. Ids follow the position in the list, counted from 1: A is 1, B is 2, Case is 3.
    /// </summary>
    private ln_Controller Controller()
    {
        ln_Main.Service = service;
        var c = new GameObject("notifications").AddComponent<ln_Controller>();
        c.NotificationsList =
        [
            new() { EventName = "A", Title = "a" },
            new() { EventName = "B", Title = "b", TimeFormat = ln_Controller.Times.Minutes },
            new() { EventName = "Case", Title = "case", TimeFormat = ln_Controller.Times.Hours },
        ];
        Host.RunFrames(1);
        return c;
    }

    /// <summary>
    /// The type of the value picks the rule: the int 2 stays 2 seconds even in an Hours row, while
    /// the double 1.5 becomes 1.5 × 3600 = 5400. Halves go to the even number, so 2.5 gives 2 and
    /// 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(ln_Controller.Times.Hours, 1.5, 5400)]
    [InlineData(ln_Controller.Times.Hours, 2, 2)]
    [InlineData(ln_Controller.Times.Seconds, 2.5, 2)]
    [InlineData(ln_Controller.Times.Seconds, 3.5, 4)]
    [InlineData(ln_Controller.Times.Minutes, 0.25, 15)]
    public void Delay_ints_are_seconds_and_doubles_are_in_the_rows_unit_rounded_half_to_even(ln_Controller.Times unit, object value, int expected)
    {
        var row = new ln_Controller.NotifiClass { TimeFormat = unit };
        Assert.Equal(expected, ln_Controller.DelaySeconds(row, value));
    }

    [Fact]
    public void A_raised_key_schedules_its_rows_id_and_a_second_controller_adds_nothing()
    {
        Controller();
        Controller();
        ges_Main.Call("Case", [1.5]);
        ges_Main.Call("Case", [1.5]);
        // A text value and an empty argument list are both ignored, so neither B nor A is
        // scheduled.
        ges_Main.Call("B", ["soon"]);
        ges_Main.Call("A", []);
        // Two raises give two entries; if the second controller had subscribed as well, there
        // would be four.
        Assert.Equal([(3, "case", 5400), (3, "case", 5400)], service.Scheduled);
    }

    [Fact]
    public void Nothing_is_scheduled_while_the_setting_is_off_and_switching_on_does_not_catch_up()
    {
        Controller();
        Settings.SettingsList.Add(new SettingContainer { key = ln_Main.SettingKey, value = 0 });
        ges_Main.Call("A", [10]);
        Assert.Empty(service.Scheduled);
        Assert.Contains(AllLogged(), l => l.Contains("<ln_Main> [SetNotifi] Notifications Disabled by User"));
        // The setting is read when an event is raised. The earlier event is dropped, not queued,
        // so turning this on schedules nothing by itself.
        Settings.GetSetting(ln_Main.SettingKey)!.value = 1;
        Assert.Empty(service.Scheduled);
        ges_Main.Call("A", [10]);
        Assert.Equal([(1, "a", 10)], service.Scheduled);
    }
}

public sealed class DesktopNotificationsTests : GameTest
{
    private sealed class Clock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// With shows false it reports that nothing was displayed, and the notification must then be
    /// kept.
    /// </summary>
    private sealed class Desktop(bool shows) : IDesktopNotifier
    {
        public readonly List<string> Shown = [];

        public Task<bool> ShowAsync(string title, string text)
        {
            if (shows) Shown.Add(title);
            return Task.FromResult(shows);
        }
    }

    private readonly Clock clock = new(new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Polling is off, so delivery happens when a test calls DeliverDueAsync. Instances made in one
    /// test share DataFolder, which lets a second one play the next start of the game.
    /// </summary>
    private DesktopNotifications Make(IDesktopNotifier? desktop) => new(DataFolder, desktop, clock, poll: false);

    [Fact]
    public void Due_notifications_go_to_the_desktop_once_and_an_id_scheduled_again_replaces_its_time()
    {
        var desktop = new Desktop(shows: true);
        using var n = Make(desktop);
        n.Schedule(1, "one", "", 60);
        n.Schedule(1, "one", "", 120);
        n.Schedule(2, "two", "", 30);
        // At 61 seconds "two" (30) is due, and "one" would be too had its second schedule not
        // moved it from 60 to 120. The next step reaches 121 and releases it.
        clock.Now += TimeSpan.FromSeconds(61);
        n.DeliverDueAsync().Wait();
        n.DeliverDueAsync().Wait();
        Assert.Equal(["two"], desktop.Shown);
        clock.Now += TimeSpan.FromSeconds(60);
        n.DeliverDueAsync().Wait();
        Assert.Equal(["two", "one"], desktop.Shown);
        Assert.Empty(n.TakeMissed());
    }

    [Fact]
    public void Without_a_desktop_service_or_while_closed_they_wait_for_the_next_start()
    {
        // The block disposes this instance before the next one is made, like closing the game.
        using (var n = Make(new Desktop(shows: false)))
        {
            n.Schedule(1, "now", "", 10);
            n.Schedule(2, "later", "", 3600);
            clock.Now += TimeSpan.FromSeconds(11);
            n.DeliverDueAsync().Wait();
        }
        // The clock now stands at 7,211 seconds, past both 10 and 3,600. "now" was due before
        // closing but could not be shown, so it waits along with "later".
        clock.Now += TimeSpan.FromHours(2);
        using var next = Make(null);
        Assert.Equal(["now", "later"], next.TakeMissed().Select(m => m.Title));
        Assert.Empty(next.TakeMissed());
        Assert.Empty(next.Scheduled);
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_and_the_game_goes_on()
    {
        File.WriteAllText(Path.Combine(DataFolder, DesktopNotifications.FileName), "{not json");
        using var n = Make(null);
        Assert.Empty(n.Scheduled);
        Assert.True(File.Exists(Path.Combine(DataFolder, DesktopNotifications.FileName + ".corrupt")));
        n.Schedule(1, "x", "", 5);
        // The first instance is still open here, so the entry must have been written to disk by
        // Schedule itself and not on disposal.
        Assert.Single(Make(null).Scheduled);
    }
}
