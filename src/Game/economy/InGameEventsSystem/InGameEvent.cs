using CustomDebugger;
using Customization;
using Helpers;
using Utility;

namespace InGameEventsSystem;

/// <summary>
/// A dated entry of the events table: while it runs and the player meets its item conditions, its
/// action is applied once and it is shown. Its state is worked out on every read from the active
/// flag, the conditions, the controller item, the dates (restarting an ended event) and its state
/// record. Main thread.
/// </summary>
public class InGameEvent : BaseItem
{
    public const string StateFilter = "InGameEventState";

    /// <summary>
    /// Most grants one restart may make for the periods missed while the game was not running; a
    /// short event left for a month would otherwise grant thousands of times in one read.
    /// </summary>
    public const int MaxRestartGrants = 10;

    public string itemControllerId = "";
    public string _beginDate = "";
    public string _endDate = "";
    public string action = "";
    public string actionInfo = "";
    public string _displayPopUpName = "";
    public string _repeatDisplayPopUpName = "";
    public List<string> requiredItems = [];
    public List<CheckingGroup> checkingItems = [];
    public bool autoRefreshDate = true;

    private DateTimeParserGroup? _dtpg;

    // Set once the dates are found unusable (a reference loop, a bad amount, an end at or before the
    // start) or once a restart is found not to move them: the event then stays ended, logged once.
    private string? refusal;

    public string CalculatedId => "e_s_" + id + "_" + _beginDate + "_" + _endDate;

    public DateTimeParserGroup DTPG => _dtpg ??= new DateTimeParserGroup(new Dictionary<string, DateTimeParser>
    {
        ["begin"] = new(id + "_begin", DateTime.MinValue, _beginDate),
        ["end"] = new(id + "_end", DateTime.MaxValue, _endDate),
    });

    public DateTime BeginDate => DTPG.Parse("begin");

    public DateTime EndDate => DTPG.Parse("end");

    /// <summary>Why the event's dates are not used, or null while they are.</summary>
    public string? DatesRefused => refusal;

    private static DateTime Now => ServerTimePinger.Instance?.GetDateTime() ?? ServerTimePinger.DeviceUtcNow();

    /// <summary>The end minus the server time; an ended event may restart on the way. Zero for dates that are refused.</summary>
    public TimeSpan TimeLeft
    {
        get
        {
            if (!TryDates(out _, out var end)) return TimeSpan.Zero;
            CheckAutoRefresh(end - Now);
            return TryDates(out _, out end) ? end - Now : TimeSpan.Zero;
        }
    }

    public string TimeLeftFormated
    {
        get
        {
            if (_beginDate.Length == 0 || _endDate.Length == 0) return "";
            var left = TimeLeft;
            return ServerTimePinger.GenerateDisplayTime(left < TimeSpan.Zero ? TimeSpan.Zero : left);
        }
    }

    public EventState State
    {
        get
        {
            if (!active) return EventState.NonAvailable;
            if (!CheckItems())
            {
                DTPG.Clear();
                return EventState.NonAvailable;
            }
            if (itemControllerId.Length > 0 && CustomizationMain.ItemExist(itemControllerId)) return EventState.Shown;
            if (!CheckDates()) return EventState.NonAvailable;
            if (SavingStorage.TryGetValue(CalculatedId) is not { } record) return EventState.Available;
            if (Enum.TryParse<EventState>(record.info, false, out var stored) && Enum.IsDefined(stored) && stored.ToString() == record.info) return stored;
            // The record comes back from the cloud save too; an unknown name counts as no record.
            Debugger.Error("<InGameEvent> [State] id: " + id + " has an unreadable state \"" + record.info + "\"; read as Available");
            return EventState.Available;
        }
        set => SavingStorage.Save(new SaveContainer(CalculatedId, value.ToString(), [StateFilter]), SavePriority.Important, true);
    }

    public bool AvailableInList
    {
        get
        {
            var state = State;
            return state != EventState.NonAvailable && !(state == EventState.Shown && itemControllerId.Length > 0);
        }
    }

    public string DisplayPopUpName(bool isRepeatDisplay) => isRepeatDisplay ? _repeatDisplayPopUpName : _displayPopUpName;

    /// <summary>Applies the action and, without an item controller, marks the event parsed, in one save.</summary>
    public void Parse() => SavingStorage.InOneSave(() =>
    {
        if (action.Length > 0)
            MainVornManager.ParseAction(new SectionItemBase { itemId = actionInfo, action = action }, SavePriority.NotImportant, false);
        if (itemControllerId.Length == 0) State = EventState.Parsed;
    });

    public bool CheckDates() => TimeLeft > TimeSpan.Zero && TryDates(out var begin, out _) && Now >= begin;

    public bool CheckItems()
    {
        if (requiredItems.Count > 0 && !CustomizationMain.RequiredItemsCheck(requiredItems, false)) return false;
        foreach (var group in checkingItems)
        {
            if (group.Check()) continue;
            Debugger.Log("<InGameEvent>[CheckItems] id: " + id + " : false");
            return false;
        }
        Debugger.Log("<InGameEvent>[CheckItems] id: " + id + " : true");
        return true;
    }

    /// <summary>
    /// The restart of an ended event: its dates are made again from the server time, and the action
    /// is applied once for the period that began when the old one ended and once per further whole
    /// period missed (at most <see cref="MaxRestartGrants"/>). Dates that are still ended after being
    /// made again (literal ones) do not restart: the event stays ended and grants nothing.
    /// </summary>
    public void CheckAutoRefresh(TimeSpan delta)
    {
        if (!autoRefreshDate || delta >= TimeSpan.Zero || refusal is not null) return;
        DTPG.Clear();
        if (!TryDates(out var begin, out var end)) return;
        if (end - Now <= TimeSpan.Zero)
        {
            Refuse("ended and its dates do not move on a restart; it stays ended", false);
            return;
        }
        var period = (begin - end).TotalSeconds;
        var periods = Math.Floor(Math.Abs(delta.TotalSeconds / period)) + 1;
        var count = (int)Math.Min(periods, MaxRestartGrants);
        Debugger.Log("<InGameEvent> [CheckAutoRefresh] id: " + id + " restarts, applied " + count + " time(s)");
        SavingStorage.InOneSave(() =>
        {
            for (var i = 0; i < count; i++) Parse();
        });
    }

    /// <summary>What makes this entry unusable when it comes from a table (ids the catalogue lacks, a malformed action), or null.</summary>
    public string? Problem()
    {
        if (string.IsNullOrEmpty(id)) return "an event without an id";
        foreach (var item in ItemIds())
            if (!TotalItemsStorage.Items.Any(i => i.id == item.Replace("_temp", "", StringComparison.Ordinal)))
                return "event " + id + " names " + item + ", which the catalogue lacks";
        if (checkingItems.Any(g => !Enum.IsDefined(g.checkType))) return "event " + id + " has a condition of unknown kind";
        if (action.Length > 0 && MainVornManager.CheckAction(new SectionItemBase { itemId = actionInfo, action = action }, false) is { } bad)
            return "event " + id + " has an action that can't be applied: " + bad;
        foreach (var name in new[] { _displayPopUpName, _repeatDisplayPopUpName })
            if (name.Contains("..", StringComparison.Ordinal) || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '/' or '-')))
                return "event " + id + " names the pop-up \"" + name + "\", which is not a template name";
        return null;
    }

    /// <summary>Fills what a table's JSON left out with the defaults, so a partial entry reads like a whole one.</summary>
    public void Normalize()
    {
        id ??= "";
        displayName ??= "";
        description ??= "";
        iconName ??= "";
        belongedSection ??= [];
        itemControllerId ??= "";
        _beginDate ??= "";
        _endDate ??= "";
        action ??= "";
        actionInfo ??= "";
        _displayPopUpName ??= "";
        _repeatDisplayPopUpName ??= "";
        requiredItems = [.. (requiredItems ?? []).Where(static i => i is not null)];
        checkingItems = [.. (checkingItems ?? []).Where(static g => g is not null)];
        foreach (var group in checkingItems) group.ids = [.. (group.ids ?? []).Where(static i => i is not null)];
    }

    private IEnumerable<string> ItemIds()
    {
        if (action.Length > 0 || actionInfo.Length > 0) yield return actionInfo;
        if (itemControllerId.Length > 0) yield return itemControllerId;
        foreach (var item in requiredItems) yield return item;
        foreach (var group in checkingItems)
            foreach (var item in group.ids) yield return item;
    }

    // Both dates, or false (logged once) when they can't be worked out or end at or before the start.
    private bool TryDates(out DateTime begin, out DateTime end)
    {
        begin = DateTime.MinValue;
        end = DateTime.MinValue;
        if (refusal is not null) return false;
        try
        {
            begin = BeginDate;
            end = EndDate;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentOutOfRangeException)
        {
            Refuse("has dates that can't be worked out: " + e.Message);
            return false;
        }
        if (end > begin) return true;
        Refuse("ends (" + end.ToString("u", System.Globalization.CultureInfo.InvariantCulture) + ") at or before it starts ("
            + begin.ToString("u", System.Globalization.CultureInfo.InvariantCulture) + ")");
        return false;
    }

    private void Refuse(string why, bool fault = true)
    {
        refusal = why;
        if (fault) Debugger.Error("<InGameEvent> [Dates] id: " + id + " " + why);
        else Debugger.Log("<InGameEvent> [Dates] id: " + id + " " + why);
    }
}
