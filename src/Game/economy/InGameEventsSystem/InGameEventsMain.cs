using AppMetricaStratum;
using CustomDebugger;
using Customization;
using Helpers;
using Marketplace;
using UI.Messages;

namespace InGameEventsSystem;

/// <summary>
/// Shows in-game events: at menu start it applies the action of every event that has just become
/// available and pops up the first one not yet shown in this run; the events list reopens them.
/// Main thread.
/// </summary>
public static class InGameEventsMain
{
    private static readonly List<string> shownEvents = [];

    /// <summary>Set when the last menu-start check found no events or had connection problems.</summary>
    public static bool NoEvents { get; private set; }

    /// <summary>
    /// The menu's start-up call: true when an event was chosen for display (its pop-up opens unless
    /// its template name is empty), and the menu then shows nothing else at start.
    /// </summary>
    public static bool DisplayAvailableEvent()
    {
        NoEvents = false;
        if (StatesBasedActionController.ConnectionProblems)
            return Nothing();
        var available = Available();
        if (available.Count == 0)
            return Nothing();
        InGameEventsStorage.ClearNotUsed();
        InGameEvent? chosen = null;
        foreach (var e in available)
        {
            // One broken entry must not end the menu's start for the others.
            try
            {
                var state = e.State;
                if (state == EventState.Available) e.Parse();
                if (chosen is null && state != EventState.Shown && !shownEvents.Contains(e.id))
                {
                    chosen = e;
                    shownEvents.Add(e.id);
                }
            }
            catch (Exception ex) when (IsEventFault(ex))
            {
                Skipped(e, ex);
            }
        }
        InGameEventsUIMain.RefreshData();
        if (chosen is null) return false;
        DisplayEvent(chosen, false);
        return true;
    }

    /// <summary>Opens the event's pop-up (the repeat one when reopened from the list) and marks it shown.</summary>
    public static void DisplayEvent(InGameEvent target, bool isRepeatDisplay)
    {
        var popUp = target.DisplayPopUpName(isRepeatDisplay);
        if (popUp.Length == 0) return;
        am_Stratum.Event("InGameEvents", "Shown" + (isRepeatDisplay ? "Repeat" : ""),
            target.id + (target.actionInfo.Contains("trial", StringComparison.Ordinal) ? "_trial" : ""));
        if (popUp is "RewardPopUp" or "InspectorPopUp")
        {
            if (TotalItemsStorage.GetItem(target.actionInfo, true, false) is not { } item) return;
            ZelkMarketplaceUI.ShowRewardPopUp(item, target.displayName, target.description, null, popUp == "InspectorPopUp", false);
        }
        else
        {
            var header = target.displayName;
            var message = target.description;
            if (target.itemControllerId.Length > 0)
            {
                if (TotalItemsStorage.GetItem(target.itemControllerId, true, false) is not { } controller) return;
                header = controller.displayName;
                message = controller.description;
            }
            MessageManager.GenerateMessage(header, message, [], false, static () => { }, 0, popUp, [target.actionInfo]);
        }
        if (target.itemControllerId.Length == 0) target.State = EventState.Shown;
    }

    // The events whose state is not NonAvailable, in table order (as the table's own list), with
    // an entry that fails to work out its state left out instead of ending the menu's start.
    private static List<InGameEvent> Available()
    {
        var list = new List<InGameEvent>();
        foreach (var e in InGameEventsStorage.Events)
        {
            try
            {
                if (e.State != EventState.NonAvailable) list.Add(e);
            }
            catch (Exception ex) when (IsEventFault(ex))
            {
                Skipped(e, ex);
            }
        }
        return list;
    }

    private static bool IsEventFault(Exception e) => e is InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException;

    private static void Skipped(InGameEvent e, Exception ex) =>
        Debugger.Error("<InGameEventsMain> [DisplayAvailableEvent] Skipped event " + e.id + ": " + ex.Message);

    private static bool Nothing()
    {
        NoEvents = true;
        // The list screen may have started before this check; it hides itself now as well.
        InGameEventsUIMain.RefreshData();
        return false;
    }

    internal static void ResetForTests()
    {
        shownEvents.Clear();
        NoEvents = false;
    }
}
