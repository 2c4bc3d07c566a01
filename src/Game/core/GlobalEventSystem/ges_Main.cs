using CustomDebugger;

namespace GlobalEventSystem;

/// <summary>
/// The event bus: named events with an array of untyped values, delivered synchronously to every
/// handler of the key. Keys are exact and case-sensitive; an entry, once made, is never removed.
/// Main thread only: other threads come in through the main-thread queue.
/// </summary>
public static class ges_Main
{
    public static readonly Dictionary<string, PEvent> PEventList = new(StringComparer.Ordinal);

    public static void AddListener(string Key, Action<object[], string> Action)
    {
        if (!PEventList.TryGetValue(Key, out var e)) PEventList[Key] = e = new PEvent();
        e.AddListener(Action);
    }

    public static void RemoveListener(string Key, Action<object[], string> Action)
    {
        if (!PEventList.TryGetValue(Key, out var e)) return;
        try { e.RemoveListener(Action); }
        catch (Exception) { /* a removal never fails the caller */ }
    }

    /// <summary>Runs every handler of the key before returning. A failing handler ends the dispatch and the failure goes back to the caller.</summary>
    public static void Call(string Key, object[] p1)
    {
        if (!PEventList.TryGetValue(Key, out var e))
        {
            Debugger.Log("<ges_Main> [Call] <color=red>Event with key " + Key + " not contains</color>");
            return;
        }
        try
        {
            e.Invoke(p1 ?? [], Key);
        }
        catch (Exception ex)
        {
            // Named here, since the raiser's stack alone doesn't say which event's handler failed.
            Debugger.Error("<ges_Main> [Call] Handler of " + Key + " failed: " + ex.Message);
            throw;
        }
    }

    internal static void ResetForTests() => PEventList.Clear();
}
