using System.Net.Http.Json;
using Engine.Diagnostics;

namespace Platform.Review;

/// <summary>
/// Stand-in for the store's review flow: the store's rating dialog is one the game draws
/// (<see cref="ShowDialog"/> hands back the stars, or none when dismissed), and the rating goes to
/// our backend as the store would keep it.
/// </summary>
public sealed class DesktopStoreReview(Uri? backend, Func<string> playerId, HttpMessageHandler? handler = null) : IStoreReview, IDisposable
{
    public const string Path = "/platform/review";
    private readonly HttpClient? http = backend is null ? null : new HttpClient(handler ?? new HttpClientHandler()) { BaseAddress = backend, Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>Shows the store's rating dialog; the callback gets 1 to 5 stars, or none. False when it can't be shown.</summary>
    public Func<Action<int?>, bool>? ShowDialog { get; set; }

    /// <summary>The last rating's upload, for callers that wait on it.</summary>
    public Task LastUpload { get; private set; } = Task.CompletedTask;

    public void RequestReviewFlow(Action<bool, object?> completed) => completed(false, new object());

    public void LaunchReviewFlow(object? ticket, Action<bool> completed)
    {
        if (ShowDialog is not { } show || !show(stars =>
            {
                if (stars is >= 1 and <= 5) LastUpload = PostAsync(stars.Value);
            }))
        {
            completed(true);
            return;
        }
        completed(false);
    }

    private async Task PostAsync(int stars)
    {
        if (http is null)
        {
            Log.Info("<DesktopStoreReview> Offline: the rating stays unsent");
            return;
        }
        try
        {
            using var reply = await http.PostAsJsonAsync(Path, new { player = playerId(), stars }).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) Log.Warning("<DesktopStoreReview> The backend refused the rating: " + (int)reply.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Log.Info("<DesktopStoreReview> Backend out of reach, rating not sent: " + e.Message);
        }
    }

    public void Dispose() => http?.Dispose();
}
