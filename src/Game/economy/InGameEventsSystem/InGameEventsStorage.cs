using CustomDebugger;
using Utility;

namespace InGameEventsSystem;

/// <summary>
/// The events table ("InGameEventsStorage"), in table order. The backend's copy replaces the whole
/// table; it is outside input, so an entry naming items the catalogue lacks or carrying an action
/// that can't be applied is logged and left out.
/// </summary>
public class InGameEventsStorage : SortedScriptable
{
    public const string Path = "InGameEventsStorage";

    public List<InGameEvent> _events = [];

    public static InGameEventsStorage? Storage => GetStorage<InGameEventsStorage>(Path);

    public static List<InGameEvent> Events => Storage?._events ?? [];

    /// <summary>The events whose state is not <see cref="EventState.NonAvailable"/>, in table order.</summary>
    public static List<InGameEvent> AvailableEvents => Storage is { } table ? table._events.Where(static e => e.State != EventState.NonAvailable).ToList() : [];

    /// <summary>Removes the state records that no event of the table owns any more (an event whose dates were rewritten).</summary>
    public static void ClearNotUsed()
    {
        var records = SavingStorage.TryGetValues([new SaveFilter(InGameEvent.StateFilter, strictCheck: true)]);
        var used = Events.Select(static e => e.CalculatedId).ToHashSet();
        foreach (var record in records.Where(r => !used.Contains(r.id)).ToList()) SavingStorage.Remove(record.id);
    }

    /// <summary>Removes the state record of every event of the table.</summary>
    public static void Clear()
    {
        foreach (var e in Events) SavingStorage.Remove(e.CalculatedId);
    }

    public InGameEvent? GetEvent(string id) => _events.FirstOrDefault(e => e.id == id);

    public override object? CompareLocalAndRemoteData(object remote)
    {
        if (remote is not InGameEventsStorage server || server._events is null)
        {
            Debugger.Error("<InGameEventsStorage> [CompareLocalAndRemoteData] Server copy has no event list; kept the built-in events");
            return this;
        }
        var kept = new List<InGameEvent>();
        foreach (var e in server._events)
        {
            if (e is null) continue;
            e.Normalize();
            var problem = e.Problem() ?? (kept.Any(k => k.id == e.id) ? "event " + e.id + " is listed twice" : null);
            if (problem is null) kept.Add(e);
            else Debugger.Error("<InGameEventsStorage> [CompareLocalAndRemoteData] Skipped server " + problem);
        }
        server._events = kept;
        return server;
    }

    public override void Sort() => _events.Sort(new ItemComparer());
}
