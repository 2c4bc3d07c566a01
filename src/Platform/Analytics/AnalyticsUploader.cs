using System.Net.Http.Json;
using System.Text.Json.Serialization;
using Engine.Diagnostics;

namespace Platform.Analytics;

/// <summary>One event as the backend's analytics endpoint stores it.</summary>
public sealed record AnalyticsEvent(
    [property: JsonPropertyName("service")] string Service,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("parameters")] IReadOnlyDictionary<string, string>? Parameters,
    [property: JsonPropertyName("utc")] DateTime Utc);

/// <summary>
/// Collects the outside services' events and posts them to the backend in batches: every
/// <see cref="FlushInterval"/>, when <see cref="BatchSize"/> are waiting, and at shutdown. Only the
/// player id travels with them. At most <see cref="MaxQueued"/> wait; beyond that the oldest go,
/// so an unreachable backend can't grow the queue without end.
/// </summary>
public sealed class AnalyticsUploader : IDisposable
{
    public const string Path = "/platform/analytics";
    public const int BatchSize = 50;
    public const int MaxQueued = 1000;
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(10);

    private readonly HttpClient http;
    private readonly Func<string> playerId;
    private readonly Queue<AnalyticsEvent> queue = new();
    private readonly Lock gate = new();
    private readonly Timer timer;
    private readonly SemaphoreSlim sending = new(1, 1);
    private int dropped;

    public AnalyticsUploader(Uri backend, Func<string> playerId, HttpMessageHandler? handler = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = backend;
        http.Timeout = TimeSpan.FromSeconds(15);
        this.playerId = playerId;
        timer = new Timer(_ => _ = FlushAsync(), null, FlushInterval, FlushInterval);
    }

    public int Queued
    {
        get { lock (gate) return queue.Count; }
    }

    public void Add(AnalyticsEvent e)
    {
        e = Fit(e);
        bool full;
        lock (gate)
        {
            if (queue.Count >= MaxQueued)
            {
                queue.Dequeue();
                dropped++;
            }
            queue.Enqueue(e);
            full = queue.Count >= BatchSize;
        }
        if (full) _ = FlushAsync();
    }

    // The backend refuses a batch with an over-long text, so texts are cut to its limits here.
    private static AnalyticsEvent Fit(AnalyticsEvent e) => e with
    {
        Name = Cut(e.Name, 64),
        Parameters = e.Parameters?.Take(16).ToDictionary(p => Cut(p.Key, 128), p => Cut(p.Value, 128)),
    };

    private static string Cut(string text, int max)
    {
        var clean = new string(text.Where(c => !char.IsControl(c)).ToArray());
        return clean.Length <= max ? clean : clean[..max];
    }

    /// <summary>Sends what waits, one batch at a time; a batch the backend didn't take goes back to the front.</summary>
    public async Task FlushAsync()
    {
        if (!await sending.WaitAsync(0).ConfigureAwait(false)) return;
        try
        {
            while (true)
            {
                AnalyticsEvent[] batch;
                lock (gate)
                {
                    if (queue.Count == 0) return;
                    batch = queue.Take(BatchSize).ToArray();
                }
                if (!await PostAsync(batch).ConfigureAwait(false)) return;
                lock (gate)
                    for (var i = 0; i < batch.Length && queue.Count > 0; i++) queue.Dequeue();
            }
        }
        finally
        {
            sending.Release();
        }
    }

    private async Task<bool> PostAsync(AnalyticsEvent[] batch)
    {
        try
        {
            using var reply = await http.PostAsJsonAsync(Path, new { player = playerId(), events = batch }).ConfigureAwait(false);
            if (reply.IsSuccessStatusCode) return true;
            Log.Warning("<AnalyticsUploader> The backend refused " + batch.Length + " events: " + (int)reply.StatusCode);
            // A refusal is about the batch itself: drop it rather than resend it for ever.
            return (int)reply.StatusCode is >= 400 and < 500;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Log.Info("<AnalyticsUploader> Backend out of reach, " + batch.Length + " events wait: " + e.Message);
            return false;
        }
    }

    public void Dispose()
    {
        timer.Dispose();
        try
        {
            FlushAsync().Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException) { }
        if (dropped > 0) Log.Info("<AnalyticsUploader> " + dropped + " events dropped while the backend was out of reach");
        http.Dispose();
    }
}
