using Engine.Runtime;

namespace Engine.Networking;

/// <summary>
/// Polls the running requests once per frame, right after the main-thread queue and before any
/// Update, and completes those whose answer has arrived. Joins the frame on first use and again
/// after a runtime reset (which drops its hook and abandons the requests of the old runtime).
/// </summary>
internal static class WebRequestPump
{
    private static readonly List<WebRequest> Running = [];
    private static IDisposable? hook;
    private static object? lifecycle;

    public static int Count => Running.Count;

    public static void Track(WebRequest request)
    {
        if (hook is null || !ReferenceEquals(lifecycle, EngineRuntime.Lifecycle))
        {
            foreach (var old in Running) old.Abandon();
            Running.Clear();
            hook?.Dispose();
            lifecycle = EngineRuntime.Lifecycle;
            hook = EngineRuntime.AddHook(FramePhase.MainThreadQueue, Poll, order: -100);
        }
        Running.Add(request);
    }

    public static void Untrack(WebRequest request) => Running.Remove(request);

    public static WebRequest[] Pending() =>
        hook is not null && ReferenceEquals(lifecycle, EngineRuntime.Lifecycle) ? [.. Running] : [];

    private static void Poll()
    {
        if (Running.Count == 0) return;
        foreach (var request in Running.ToArray()) request.TryComplete();
    }
}
