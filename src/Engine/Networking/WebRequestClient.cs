namespace Engine.Networking;

/// <summary>The one HTTP client of the process. Requests never set a client timeout: callers abort or set their own.</summary>
internal static class WebRequestClient
{
    private static readonly Lock Gate = new();
    private static HttpClient? current;

    public static HttpClient Current
    {
        get
        {
            lock (Gate) return current ??= Make(null);
        }
    }

    public static void Use(HttpMessageHandler? handler)
    {
        lock (Gate)
        {
            // The old client may still carry requests in flight; it is left to finish them.
            current = handler is null ? null : Make(handler);
        }
    }

    private static HttpClient Make(HttpMessageHandler? handler)
    {
        handler ??= new SocketsHttpHandler
        {
            // New connections now and then, so a changed address behind a name is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
