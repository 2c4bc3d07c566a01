using System.Globalization;
using System.Text;

namespace Backend;

/// <summary>
/// Counts the backend's requests between two reads, for one summary line per period instead of a
/// line per request. Safe from any thread. Paths beyond the first few distinct ones count as "other",
/// so odd paths from outside can't grow it.
/// </summary>
public sealed class RequestSummary
{
    public const int MaxPaths = 24;

    private readonly Lock gate = new();
    private readonly Dictionary<string, int> byPath = new(StringComparer.Ordinal);
    private int total;
    private int failed;

    /// <summary>Counts one finished request; a status of 400 or more counts as failed too.</summary>
    public void Count(string method, string path, int status)
    {
        var key = method + " " + path;
        lock (gate)
        {
            total++;
            if (status >= 400) failed++;
            if (!byPath.ContainsKey(key) && byPath.Count >= MaxPaths) key = "other";
            byPath[key] = byPath.GetValueOrDefault(key) + 1;
        }
    }

    /// <summary>
    /// The line for the requests since the last call ("12 requests (POST /server/session 7, ...), 1 failed"),
    /// busiest path first; null when there were none. Starts counting afresh.
    /// </summary>
    public string? TakeLine()
    {
        lock (gate)
        {
            if (total == 0) return null;
            var line = new StringBuilder()
                .Append(CultureInfo.InvariantCulture, $"{total} request{(total == 1 ? "" : "s")} (")
                .AppendJoin(", ", byPath.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value}"))
                .Append(')');
            if (failed > 0) line.Append(CultureInfo.InvariantCulture, $", {failed} failed");
            total = failed = 0;
            byPath.Clear();
            return line.ToString();
        }
    }
}
