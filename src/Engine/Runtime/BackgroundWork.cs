namespace Engine.Runtime;

/// <summary>
/// Counts engine work running off the main thread whose result a later frame picks up (asynchronous
/// resource and scene reads). The headless host uses it to give such work real time to finish.
/// </summary>
public static class BackgroundWork
{
    private static int pending;

    /// <summary>Work started and not yet handed back to the main thread.</summary>
    public static int Pending => Volatile.Read(ref pending);

    internal static void Begin() => Interlocked.Increment(ref pending);

    internal static void End()
    {
        // Work from before a reset may still end afterwards; the count never goes below zero.
        int seen;
        do
        {
            seen = Volatile.Read(ref pending);
            if (seen == 0) return;
        }
        while (Interlocked.CompareExchange(ref pending, seen - 1, seen) != seen);
    }

    internal static void Reset() => Volatile.Write(ref pending, 0);
}
