/*
 * Turns each report into one JSON line stamped with the UTC time and appends it to a local file,
 * which is opened and closed again on each write. Activate sets a one-way flag and tells the
 * subscribers; the report methods don't check that flag, so lines are written before activation
 * too. One lock guards the flag, the subscriber list and the appends.
 */
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Platform;

namespace AppMetricaStratum;

/// <summary>
/// Stand-in analytics SDK: events and error reports as JSON lines in "analytics.jsonl" in the data
/// folder. Activates once <see cref="Activate"/> is called.
/// </summary>
public sealed class FileAnalyticsSdk : IAnalyticsSdk
{
    public const string FileName = "analytics.jsonl";
    private readonly Lock gate = new();
    private Action? activated;
    private bool active;

    public FileAnalyticsSdk(string? path = null) => FilePath = path ?? Path.Combine(Application.DataPath, FileName);

    public string FilePath { get; }

    public bool IsAvailable => true;

    public event Action Activated
    {
        add
        {
            bool now;
            // Subscribing and reading the flag in one step means a handler is either in the list
            // Activate copies or sees the flag set, so it can't miss the activation or hear it
            // twice.
            lock (gate)
            {
                activated += value;
                now = active;
            }
            // A late subscriber still hears of an activation that already happened.
            if (now) value();
        }
        remove { lock (gate) activated -= value; }
    }

    public void Activate()
    {
        Action? listeners;
        lock (gate)
        {
            if (active) return;
            active = true;
            listeners = activated;
        }
        // Listeners run after the lock is released, so a slow handler doesn't hold up reports from
        // other threads.
        Log.Info("<FileAnalyticsSdk> Analytics active, writing to " + FilePath);
        listeners?.Invoke();
    }

    public void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
        Append(new { type = "event", name, parameters, utc = DateTime.UtcNow });

    public void ReportError(string condition, string stackTrace) =>
        Append(new { type = "error", condition, stackTrace, utc = DateTime.UtcNow });

    private void Append(object line)
    {
        try
        {
            var text = JsonSerializer.Serialize(line) + "\n";
            // The lock keeps two threads from opening the file at once, which could fail, and from
            // mixing their lines.
            lock (gate) File.AppendAllText(FilePath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("<FileAnalyticsSdk> Can't write " + FilePath + ": " + e.Message);
        }
    }
}
