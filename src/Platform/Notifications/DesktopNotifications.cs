using System.Text.Json;
using Engine.Diagnostics;

namespace Platform.Notifications;

/// <summary>
/// Stand-in for the platform's local notifications. Scheduled ones are kept in a file, so one that
/// comes due while the game is closed is still there at the next start; due ones go to the desktop
/// when it has a notification service, and otherwise wait for the game to show them.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications, IDisposable
{
    public const string FileName = "notifications.json";
    private readonly string path;
    private readonly IDesktopNotifier? desktop;
    private readonly TimeProvider clock;
    private readonly Lock gate = new();
    private readonly List<ScheduledNotification> scheduled;
    private readonly List<ScheduledNotification> missed;
    private readonly ITimer? timer;

    public DesktopNotifications(string folder, IDesktopNotifier? desktop, TimeProvider? clock = null, bool poll = true)
    {
        path = Path.Combine(folder, FileName);
        this.desktop = desktop;
        this.clock = clock ?? TimeProvider.System;
        (scheduled, missed) = Read();
        // What came due while the game was closed is shown by the game, now that it runs.
        var now = this.clock.GetUtcNow().UtcDateTime;
        missed.AddRange(scheduled.Where(n => n.DueUtc <= now));
        scheduled.RemoveAll(n => n.DueUtc <= now);
        if (poll) timer = this.clock.CreateTimer(_ => _ = DeliverDueAsync(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public IReadOnlyList<ScheduledNotification> Scheduled
    {
        get { lock (gate) return scheduled.ToArray(); }
    }

    public void Schedule(int id, string title, string text, int seconds)
    {
        lock (gate)
        {
            scheduled.RemoveAll(n => n.Id == id);
            scheduled.Add(new ScheduledNotification(id, title, text, clock.GetUtcNow().UtcDateTime.AddSeconds(Math.Max(0, seconds))));
            Write();
        }
    }

    public IReadOnlyList<ScheduledNotification> TakeMissed()
    {
        lock (gate)
        {
            var taken = missed.ToArray();
            missed.Clear();
            if (taken.Length > 0) Write();
            return taken;
        }
    }

    /// <summary>Hands every due notification to the desktop, or keeps it for the game.</summary>
    public async Task DeliverDueAsync()
    {
        ScheduledNotification[] due;
        lock (gate)
        {
            var now = clock.GetUtcNow().UtcDateTime;
            due = scheduled.Where(n => n.DueUtc <= now).ToArray();
            if (due.Length == 0) return;
            scheduled.RemoveAll(n => n.DueUtc <= now);
            Write();
        }
        foreach (var n in due)
        {
            if (desktop is not null && await desktop.ShowAsync(n.Title, n.Text).ConfigureAwait(false)) continue;
            lock (gate)
            {
                missed.Add(n);
                Write();
            }
        }
    }

    private sealed record Stored(List<ScheduledNotification> Scheduled, List<ScheduledNotification> Missed);

    private (List<ScheduledNotification>, List<ScheduledNotification>) Read()
    {
        if (!File.Exists(path)) return ([], []);
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path));
            return (stored?.Scheduled ?? [], stored?.Missed ?? []);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Kept aside rather than lost, and the game goes on with none.
            Log.Warning("<DesktopNotifications> Can't read " + path + ", kept as " + FileName + ".corrupt: " + e.Message);
            try { File.Move(path, path + ".corrupt", overwrite: true); } catch (IOException) { }
            return ([], []);
        }
    }

    // Written whole to a temporary file and moved over the old one, so a crash leaves one or the other.
    private void Write()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new Stored(scheduled, missed)));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("<DesktopNotifications> Can't write " + path + ": " + e.Message);
        }
    }

    public void Dispose() => timer?.Dispose();
}
