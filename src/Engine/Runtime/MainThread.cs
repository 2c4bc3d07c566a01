using System.Diagnostics;

namespace Engine.Runtime;

/// <summary>
/// The engine's own queue of work posted from other threads, drained once per frame right after
/// input, and the main-thread identity for debug checks.
/// </summary>
public static class MainThread
{
    private static readonly Queue<Action> Queue = new();
    private static readonly Lock Gate = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues an action for the next drain. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate) Queue.Enqueue(action);
    }

    /// <summary>Asserts in debug builds that the caller is on the main thread.</summary>
    [Conditional("DEBUG")]
    public static void Assert()
    {
        Debug.Assert(IsMainThread, "This engine call belongs to the main thread.");
    }

    /// <summary>Makes the calling thread the main thread. Hosts call it before the first frame.</summary>
    public static void Claim() => mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Drain()
    {
        // Only what was queued before the drain began: work posting work can't starve the frame.
        int count;
        lock (Gate) count = Queue.Count;
        for (var i = 0; i < count; i++)
        {
            Action a;
            lock (Gate)
            {
                if (Queue.Count == 0) return;
                a = Queue.Dequeue();
            }
            try { a(); }
            catch (Exception e) { Engine.Diagnostics.Log.Exception(e); }
        }
    }

    internal static void Clear()
    {
        lock (Gate) Queue.Clear();
    }
}
