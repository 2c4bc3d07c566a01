using Engine.Platform;
using Platform.Analytics;
using Platform.Notifications;
using Platform.Push;
using Platform.Review;

namespace Desktop;

/// <summary>
/// The outside services' desktop stand-ins, handed to the game: analytics and the store's ratings go
/// to our backend, push hands out a token, local notifications show on the desktop or in the game.
/// </summary>
internal sealed class PlatformStandIns : IDisposable
{
    private readonly AnalyticsUploader? uploader;
    private readonly DesktopStoreReview review;
    private readonly DBusNotifier notifier = new("Vorn");
    private readonly DesktopNotifications notifications;

    private PlatformStandIns(Uri? backend)
    {
        static string Player() => Application.DeviceId;
        if (backend is not null)
        {
            uploader = new AnalyticsUploader(backend, Player);
            Analytics.Behaviors.Facebook.Sdk = new BackendAppEvents(uploader);
            Analytics.Behaviors.Firebase.Service = new BackendEventAnalytics(uploader);
        }
        review = new DesktopStoreReview(backend, Player) { ShowDialog = UI.VotePopUp.StoreReviewDialog.Show };
        UI.VotePopUp.vt_Main.ReviewFactory = () => review;
        CloudMessaging.cm_Main.Service = new DesktopPushMessaging();
        notifications = new DesktopNotifications(Application.DataPath, notifier);
        LocalNotifications.ln_Main.Service = notifications;
    }

    /// <summary>Installs the stand-ins; <paramref name="backend"/> none means offline (analytics are then only logged).</summary>
    public static PlatformStandIns Install(string? backend) =>
        new(backend is not null && Uri.TryCreate(backend, UriKind.Absolute, out var uri) ? uri : null);

    public void Dispose()
    {
        uploader?.Dispose();
        review.Dispose();
        notifications.Dispose();
        notifier.Dispose();
    }
}
