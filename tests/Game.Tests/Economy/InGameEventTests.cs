/*
 * Drives timed in-game events from their date texts to the coins, saved state, pop-up and
 * analytics they produce. Most tests build events with Event, install them with Table, move the
 * clock through now, and then read State or call DisplayAvailableEvent. A grant adds 10 to a
 * balance that starts at 100, so the balance tells how many grants took place. The saved state
 * goes from Parsed, coins given, to Shown, pop-up displayed. AppRestart separates what was saved
 * from what was merely in memory.
 */
using System.Globalization;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Scenes;
using Helpers;
using InGameEventsSystem;
using Marketplace;
using Utility;

namespace GameTests.Economy;

/// <summary>
/// In-game events on the headless engine: a clock the test moves, the save in the test's data folder
/// (a restart reads it back from disk), and an event whose action adds 10 coins.
/// </summary>
public class InGameEventTests : EconomyTest
{
    /// <summary>
    /// The constructor's lambda reads this field at each call, so assigning it moves the device
    /// clock at once for events that already exist.
    /// </summary>
    private DateTime now = Start;

    public InGameEventTests() => ServerTimePinger.DeviceUtcNow = () => now;

    private static int Soft => CurrencyMain.GetCurrency(CostType.soft);

    private static string Date(DateTime t) => t.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The same pop-up name serves the first and the repeated display, so tests tell the two apart
    /// by the analytics key. Empty begin and end texts mean an event without time limits.
    /// </summary>
    private static InGameEvent Event(string id, string begin, string end, bool autoRefresh = true, string popUp = "ErrorPopUp") => new()
    {
        id = id,
        displayName = "Event " + id,
        description = "Ten coins",
        _beginDate = begin,
        _endDate = end,
        action = "add;10",
        actionInfo = "soft",
        _displayPopUpName = popUp,
        _repeatDisplayPopUpName = popUp,
        autoRefreshDate = autoRefresh,
    };

    private InGameEventsStorage Table(params InGameEvent[] events)
    {
        // The table is read through the tables' cache; a new one replaces it from the next reading.
        SortedScriptable.ResetForTests();
        var table = new InGameEventsStorage { _events = [.. events] };
        AddAsset(InGameEventsStorage.Path, table);
        return table;
    }

    /// <summary>The process ends and starts again: only what reached the disk is left.</summary>
    private void AppRestart(params InGameEvent[] events)
    {
        // The table is an asset and not a save, so it is added again after the resets. Callers
        // pass new event objects, so any state found afterwards comes from saved records and not
        // from old instances.
        Restart();
        SavingStorage.ResetForTests();
        SortedScriptable.ResetForTests();
        CurrencyMain.ResetForTests();
        InGameEventsMain.ResetForTests();
        AddAsset(InGameEventsStorage.Path, new InGameEventsStorage { _events = [.. events] });
    }

    /// <summary>
    /// Turns each queued "InGameEvents" entry into "key=value" text, for example "Shown=gift", in
    /// queue order.
    /// </summary>
    private static List<string> Analytics() =>
        [.. AppMetricaStratum.am_Stratum.Queue.Where(e => e.Label == "InGameEvents").Select(e => string.Join(",", e.EventDic.Select(p => p.Key + "=" + p.Value)))];

    /// <summary>
    /// The last number counts coins from restarts, not from the first run. With a 24-hour event
    /// read at hour 74, new runs began at hours 24, 48 and 72, so 3 x 10 = 30. The one-minute event
    /// could have restarted thousands of times in 720 hours, and the grants stop at
    /// MaxRestartGrants. Literal dates do not restart even with the flag on, because they would
    /// give the same ended range again.
    /// </summary>
    public static TheoryData<string, string, string, bool, double, EventState, int> Dates => new()
    {
        // Case, begin, end, restart, hours from now the state is read, state, coins granted by the read.
        { "running", Date(Start.AddHours(-1)), Date(Start.AddHours(1)), true, 0, EventState.Available, 0 },
        { "not begun", Date(Start.AddHours(1)), Date(Start.AddHours(2)), true, 0, EventState.NonAvailable, 0 },
        { "begins now", Date(Start), Date(Start.AddHours(2)), true, 0, EventState.Available, 0 },
        { "no time left", Date(Start.AddHours(-1)), Date(Start), true, 0, EventState.NonAvailable, 0 },
        { "no dates", "", "", true, 0, EventState.Available, 0 },
        { "end after begin by hours", Date(Start.AddHours(-1)), "begin;addhours;2", true, 0, EventState.Available, 0 },
        { "literal dates ended, restart on", Date(Start.AddHours(-3)), Date(Start.AddHours(-1)), true, 0, EventState.NonAvailable, 0 },
        { "ended without restart", "auto", "begin;addhours;24", false, 26, EventState.NonAvailable, 0 },
        { "auto restarted 2 h after the end", "auto", "begin;addhours;24", true, 26, EventState.Parsed, 10 },
        { "auto restarted 50 h after the end", "auto", "begin;addhours;24", true, 74, EventState.Parsed, 30 },
        { "one-minute event a month away", "auto", "begin;addminutes;1", true, 720, EventState.Parsed, 10 * InGameEvent.MaxRestartGrants },
        { "end before begin", Date(Start.AddHours(1)), Date(Start.AddHours(-1)), true, 0, EventState.NonAvailable, 0 },
        { "zero length", Date(Start.AddHours(-1)), "begin;addhours;0", true, 0, EventState.NonAvailable, 0 },
        { "end before auto begin", "auto", "begin;addhours;-5", true, 0, EventState.NonAvailable, 0 },
        { "cycle between begin and end", "end;addhours;-1", "begin;addhours;1", true, 0, EventState.NonAvailable, 0 },
        { "end naming itself", Date(Start.AddHours(-1)), "end;addhours;1", true, 0, EventState.NonAvailable, 0 },
        { "bad amount", Date(Start.AddHours(-1)), "begin;addhours;soon", true, 0, EventState.NonAvailable, 0 },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void Availability_and_restarts_by_date(string @case, string begin, string end, bool restart, double hoursLater, EventState expected, int coins)
    {
        var e = Event("e", begin, end, restart);
        Table(e);
        _ = e.State; // an "auto" begin is fixed at the first reading
        // The clock moves after the first reading, so an "auto" begin stays at Start and
        // hoursLater is measured from it.
        now = Start.AddHours(hoursLater);
        // Taken after the first reading, so the difference covers what the reading at the moved
        // clock and the five repeats grant.
        var before = Soft;
        Assert.True(expected == e.State, @case + ": " + e.State);
        // Reading again (the list reads every frame) grants nothing more.
        for (var i = 0; i < 5; i++) _ = e.State;
        Assert.True(coins == Soft - before, @case + ": granted " + (Soft - before));
        // After a restart the clock must fall inside the new run: at hour 26 the run from 24 to 48
        // still has 22 hours left.
        if (expected == EventState.Parsed) Assert.True(e.TimeLeft > TimeSpan.Zero, @case + ": the restarted event is not running");
    }

    [Theory]
    [InlineData("end before begin", "05/01/2026", "04/01/2026", "at or before it starts")]
    [InlineData("cycle", "end;addhours;-1", "begin;addhours;1", "refers back to itself")]
    public void Regression_dates_that_would_loop_or_run_backwards_are_refused_with_one_log_line(string @case, string begin, string end, string reason)
    {
        // The first case ends a month before it begins; in the second, begin is computed from end
        // and end from begin, so neither can be resolved.
        var e = Event("bad", begin, end);
        Table(e);
        // Three readings and the countdown below must leave a single error line, since the state
        // is read every frame and would otherwise flood the log.
        for (var i = 0; i < 3; i++) Assert.Equal(EventState.NonAvailable, e.State);
        Assert.Equal("00:00:00", e.TimeLeftFormated);
        var errors = Logged(LogLevel.Error).Where(l => l.Contains("<InGameEvent> [Dates] id: bad", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 1, @case + ": " + string.Join("\n", errors));
        Assert.Contains(reason, errors[0]);
    }

    [Fact]
    public void Regression_an_ended_event_with_literal_dates_does_not_grant_on_every_reading()
    {
        var e = Event("old", Date(Start.AddDays(-3)), Date(Start.AddDays(-2)));
        Table(e);
        // The countdown text is read here instead of State, because that path too must not restart
        // or grant. The balance stays at its starting 100.
        for (var i = 0; i < 100; i++) _ = e.TimeLeftFormated;
        Assert.Equal(EventState.NonAvailable, e.State);
        Assert.Equal(100, Soft);
    }

    [Fact]
    public void An_event_grants_exactly_once_across_menu_starts_and_a_restart()
    {
        var e = Event("gift", Date(Start.AddHours(-1)), Date(Start.AddDays(2)));
        Table(e);
        // One call does the whole path: it grants 10 coins (100 to 110), shows the pop-up, saves
        // Shown and reports it. The next call finds nothing left to show and returns false.
        Assert.True(InGameEventsMain.DisplayAvailableEvent());
        Assert.Equal(110, Soft);
        Assert.Equal("Shown", Info(e.CalculatedId));
        Assert.Equal([InGameEvent.StateFilter], Tags(e.CalculatedId));
        Assert.False(InGameEventsMain.DisplayAvailableEvent());

        // The id and dates are repeated unchanged so that the new event finds the saved record;
        // other dates would make it a different event, as the rewritten-event test shows.
        AppRestart(Event("gift", e._beginDate, e._endDate));
        Assert.False(InGameEventsMain.DisplayAvailableEvent());
        Assert.Equal(110, Soft);
        Assert.Equal(["Shown=gift"], Analytics());
    }

    [Fact]
    public void A_restart_after_the_grant_and_before_the_pop_up_shows_it_once_without_granting_again()
    {
        var e = Event("gift", Date(Start.AddHours(-1)), Date(Start.AddDays(2)));
        Table(e);
        // Parse grants the coins and saves Parsed without displaying anything, which is the state
        // a quit before the pop-up leaves behind. DisplayAvailableEvent then has to show it and
        // leave the balance at 110.
        e.Parse();
        AppRestart(Event("gift", e._beginDate, e._endDate));
        Assert.True(InGameEventsMain.DisplayAvailableEvent());
        Assert.Equal(110, Soft);
        Assert.Equal("Shown", Info(e.CalculatedId));
    }

    [Fact]
    public void Regression_the_grant_and_its_state_are_one_save_so_a_quit_between_them_cannot_grant_twice()
    {
        var e = Event("gift", Date(Start.AddHours(-1)), Date(Start.AddDays(2)));
        Table(e);
        var commits = 0;
        // Counts save notifications. Coins and state arriving in one notification means no moment
        // exists in which the coins are saved but the state is not.
        SavingStorage.RegisterListener(new Counting(() => commits++));
        e.Parse();
        Assert.Equal(1, commits);
        Assert.Equal("Parsed", Info(e.CalculatedId));
    }

    [Fact]
    public void Two_events_are_both_granted_at_the_first_start_and_pop_up_one_per_start()
    {
        var range = (Date(Start.AddHours(-1)), Date(Start.AddDays(2)));
        var a = Event("a", range.Item1, range.Item2);
        var b = Event("b", range.Item1, range.Item2);
        Table(a, b);
        // Granting covers the whole table, displaying takes one event: 100 + 10 + 10 = 120 after
        // the first call, with a Shown and b still Parsed. The second call shows b and grants
        // nothing.
        Assert.True(InGameEventsMain.DisplayAvailableEvent());
        Assert.Equal(120, Soft);
        Assert.Equal(("Shown", "Parsed"), (Info(a.CalculatedId), Info(b.CalculatedId)));
        Assert.True(InGameEventsMain.DisplayAvailableEvent());
        Assert.Equal("Shown", Info(b.CalculatedId));
        Assert.False(InGameEventsMain.DisplayAvailableEvent());
        Assert.Equal(["Shown=a", "Shown=b"], Analytics());
    }

    /// <summary>
    /// A repeat changes the analytics key to ShownRepeat, and a trial item in actionInfo adds
    /// "_trial" to the id. With an empty pop-up name nothing is displayed, so neither a report nor
    /// a state record is made.
    /// </summary>
    [Theory]
    [InlineData("ErrorPopUp", false, "soft", "Shown=e")]
    [InlineData("ErrorPopUp", true, "soft", "ShownRepeat=e")]
    [InlineData("ErrorPopUp", false, "item_trial_skin", "Shown=e_trial")]
    [InlineData("", false, "soft", "")]
    public void Display_reports_the_shown_event_and_marks_it_shown(string popUp, bool repeat, string actionInfo, string analytics)
    {
        var e = Event("e", "", "", popUp: popUp);
        e.actionInfo = actionInfo;
        Table(e);
        InGameEventsMain.DisplayEvent(e, repeat);
        Assert.Equal(analytics, string.Join(" ", Analytics()));
        Assert.Equal(popUp.Length > 0 ? "Shown" : null, Info(e.CalculatedId));
    }

    [Fact]
    public void Connection_problems_or_no_events_show_nothing_and_hide_the_list()
    {
        var screen = new GameObject("events").AddComponent<InGameEventsUIMain>();
        var hidden = 0;
        // Counts how often the screen is disabled, which is how the list hides itself.
        screen.onDisable.AddListener(() => hidden++);
        Table(Event("e", "", ""));
        // The event itself could run, so the false result comes from the connection flag alone,
        // and the untouched balance shows that granting is skipped as well.
        StatesBasedActionController.ConnectionProblems = true;
        Assert.False(InGameEventsMain.DisplayAvailableEvent());
        Assert.True(InGameEventsMain.NoEvents);
        Assert.Equal(1, hidden);
        Assert.Equal(100, Soft);
        // The list starting after the check hides itself too.
        Host.RunFrames(1);
        Assert.Equal(2, hidden);
        // With the flag cleared, the empty table becomes the sole reason to show nothing, and the
        // screen is hidden a third time.
        StatesBasedActionController.ConnectionProblems = false;
        Table();
        Assert.False(InGameEventsMain.DisplayAvailableEvent());
        Assert.Equal(3, hidden);
    }

    [Fact]
    public void The_list_shows_running_events_with_their_countdown()
    {
        // Ends 26 h 3 min 4 s from now, to show that hours run past 24 instead of turning into
        // days.
        var running = Event("running", Date(Start.AddHours(-1)), Date(Start.AddHours(26).AddMinutes(3).AddSeconds(4)));
        var later = Event("later", Date(Start.AddDays(1)), Date(Start.AddDays(2)));
        Table(running, later);
        var screen = new GameObject("events").AddComponent<InGameEventsUIMain>();
        Host.RunFrames(1);
        screen.Open();
        Host.RunFrames(1);
        var tiles = Finder.All<InGameEventUiBlock>();
        Assert.Equal(["running"], tiles.Select(t => t.m_eventInfo!.id));
        Assert.Equal("26:03:04", tiles[0].timer!.Value);
        // Five seconds off 26:03:04 gives 26:02:59; the tile shows it after the next frame.
        now = now.AddSeconds(5);
        Host.RunFrames(1);
        Assert.Equal("26:02:59", tiles[0].timer!.Value);
        // Opening an event from its tile counts as a repeated display, hence ShownRepeat.
        tiles[0].DisplayEvent();
        Assert.Equal(["ShownRepeat=running"], Analytics());
    }

    /// <summary>
    /// One matching id is enough for a group to pass. With skin_a owned, "skin_a skin_b" passes
    /// Exist through skin_a and NotExist through skin_b. An empty id list has no match and fails
    /// both types.
    /// </summary>
    [Theory]
    [InlineData(CheckType.Exist, "", false)]
    [InlineData(CheckType.Exist, "skin_b", false)]
    [InlineData(CheckType.Exist, "skin_a skin_b", true)]
    [InlineData(CheckType.NotExist, "", false)]
    [InlineData(CheckType.NotExist, "skin_a", false)]
    [InlineData(CheckType.NotExist, "skin_a skin_b", true)]
    public void Condition_groups(CheckType type, string ids, bool passes)
    {
        Customization.CustomizationMain.AddItem("skin_a", 1, "skin", SavePriority.NotImportant);
        Assert.Equal(passes, new CheckingGroup { checkType = type, ids = [.. ids.Split(' ', StringSplitOptions.RemoveEmptyEntries)] }.Check());
    }

    [Fact]
    public void Failing_conditions_forget_the_auto_begin_and_a_controller_item_owned_means_shown()
    {
        var e = Event("cond", "auto", "begin;addhours;1");
        // The event runs while skin_a is not owned, so adding the skin below makes the condition
        // fail without touching the clock.
        e.checkingItems = [new CheckingGroup { checkType = CheckType.NotExist, ids = ["skin_a"] }];
        Table(e);
        Assert.Equal(EventState.Available, e.State);
        // The first reading saved the moment chosen for "auto" under this key. The reading that
        // fails the condition deletes it.
        Assert.NotNull(SavingStorage.TryGetValue("DTP_cond_begin"));
        Customization.CustomizationMain.AddItem("skin_a", 1, "skin", SavePriority.NotImportant);
        Assert.Equal(EventState.NonAvailable, e.State);
        Assert.Null(SavingStorage.TryGetValue("DTP_cond_begin"));

        // These dates ended four days ago, which alone would give NonAvailable. Owning the
        // controller item takes precedence and yields Shown, which also keeps the event out of the
        // list.
        var trial = Event("trial", Date(Start.AddDays(-5)), Date(Start.AddDays(-4)));
        trial.itemControllerId = "skin_a";
        Table(trial);
        Assert.Equal(EventState.Shown, trial.State);
        Assert.False(trial.AvailableInList);
    }

    [Fact]
    public void An_unreadable_state_record_reads_as_available()
    {
        var e = Event("e", "", "");
        Table(e);
        // "Granted" is not a state name, so the record cannot be read back. The event falls back
        // to Available and logs the text it found.
        SavingStorage.Save(new SaveContainer(e.CalculatedId, "Granted", [InGameEvent.StateFilter]), SavePriority.Important, true);
        Assert.Equal(EventState.Available, e.State);
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("unreadable state \"Granted\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rewritten_event_starts_again_and_its_old_record_goes()
    {
        var e = Event("e", "", "");
        Table(e);
        Assert.True(InGameEventsMain.DisplayAvailableEvent());
        var old = e.CalculatedId;
        // The same id with new dates gets another CalculatedId, so the event counts as new and
        // grants again: 100 + 10 + 10 = 120. The record under the old id is removed.
        AppRestart(Event("e", Date(Start.AddHours(-1)), Date(Start.AddHours(1))));
        Assert.True(InGameEventsMain.DisplayAvailableEvent());
        Assert.Null(Info(old));
        Assert.Equal(120, Soft);
    }

    [Fact]
    public void A_server_table_is_checked_entry_by_entry()
    {
        // Each entry has one defect: an unknown item, an amount that is no number, a condition on
        // a missing item, a path as pop-up name, a null, and an id used twice. A bad entry is
        // dropped alone and does not cost the good one its place.
        var good = Event("good", "", "");
        var unknownItem = Event("unknown_item", "", "");
        unknownItem.actionInfo = "skin_nobody";
        var badAction = Event("bad_action", "", "");
        badAction.action = "add;lots";
        var badCondition = Event("bad_condition", "", "");
        badCondition.checkingItems = [new CheckingGroup { ids = ["hat_missing"] }];
        var badPopUp = Event("bad_pop_up", "", "", popUp: "../../prefs");
        var twice = Event("good", "", "");
        var built = Table(Event("built_in", "", ""));
        var server = new InGameEventsStorage { _events = [good, unknownItem, badAction, badCondition, badPopUp, null!, twice] };

        var result = (InGameEventsStorage)built.CompareLocalAndRemoteData(server)!;
        Assert.Equal(["good"], result._events.Select(e => e.id));
        var skipped = Logged(LogLevel.Error).Where(l => l.Contains("[CompareLocalAndRemoteData] Skipped", StringComparison.Ordinal)).ToArray();
        Assert.Equal(5, skipped.Length);
        // A server table without an event list is refused as a whole, and the built-in instance
        // itself is returned.
        Assert.Same(built, built.CompareLocalAndRemoteData(new InGameEventsStorage { _events = null! }));
    }

    /// <summary>
    /// Turns each save notification into one call of the delegate, whatever was saved and at
    /// whatever priority.
    /// </summary>
    private sealed class Counting(Action onSave) : ISaveChangeListener
    {
        public void SavesChanged(string saves, SavePriority priority) => onSave();

        public bool CheckNull() => false;
    }
}
