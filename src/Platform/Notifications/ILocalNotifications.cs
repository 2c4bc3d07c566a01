namespace Platform.Notifications;

/// <summary>Local notifications as the game sees them: one per id, shown some seconds from now.</summary>
public interface ILocalNotifications
{
    /// <summary>Schedules a notification; one already scheduled under <paramref name="id"/> is replaced.</summary>
    void Schedule(int id, string title, string text, int seconds);

    /// <summary>Notifications that came due with nowhere to show them (the game wasn't running, or the desktop has no notification service). Taking them clears them.</summary>
    IReadOnlyList<ScheduledNotification> TakeMissed();
}

public sealed record ScheduledNotification(int Id, string Title, string Text, DateTime DueUtc);
