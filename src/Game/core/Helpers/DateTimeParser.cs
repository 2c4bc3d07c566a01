using System.Globalization;
using Utility;

namespace Helpers;

/// <summary>
/// A named date expression, split at ";": "auto" (a date fixed on first use from the server clock
/// and kept in the save), another expression's id with "addhours", "addminutes" or "addseconds"
/// and an amount in the third part, or a literal date; anything else gives <see cref="defaultValue"/>.
/// </summary>
public class DateTimeParser
{
    public const string SaveTag = "DateTimeParser";

    private static readonly CultureInfo Culture = CultureInfo.GetCultureInfo("en-US");

    public string uniqId;
    public DateTime defaultValue;
    public List<string> parseSplited;

    public DateTimeParser(string UniqId, DateTime DefaultValue, string ParseValue)
    {
        uniqId = UniqId;
        defaultValue = DefaultValue;
        parseSplited = [.. (ParseValue ?? "").Split(';')];
    }

    /// <summary>The id of the save record of a generated date.</summary>
    public string SaveId => "DTP_" + uniqId;

    /// <summary>
    /// Evaluates the expression within <paramref name="groupParsers"/>. A reference loop (an expression
    /// naming itself, directly or through others) throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public DateTime Parse(IReadOnlyDictionary<string, DateTimeParser> groupParsers) => Parse(groupParsers, []);

    /// <summary>Removes the generated date from the save; the next evaluation makes a new one.</summary>
    public void Clear() => SavingStorage.Remove(SaveId);

    private DateTime Parse(IReadOnlyDictionary<string, DateTimeParser> groupParsers, HashSet<DateTimeParser> visiting)
    {
        if (parseSplited.Contains("auto")) return Generated();
        foreach (var (id, parser) in groupParsers)
        {
            if (!parseSplited.Contains(id)) continue;
            if (!visiting.Add(this))
                throw new InvalidOperationException("<DateTimeParser> [Parse] Expression " + uniqId + " refers back to itself.");
            var result = parser.Parse(groupParsers, visiting);
            visiting.Remove(this);
            if (parseSplited.Contains("addhours")) result = result.AddHours(Amount());
            if (parseSplited.Contains("addminutes")) result = result.AddMinutes(Amount());
            if (parseSplited.Contains("addseconds")) result = result.AddSeconds(Amount());
            return result;
        }
        return DateTime.TryParse(parseSplited[0], Culture, DateTimeStyles.None, out var literal) ? literal : defaultValue;
    }

    private double Amount()
    {
        if (parseSplited.Count < 3) throw new FormatException("<DateTimeParser> [Parse] Expression " + uniqId + " has no amount.");
        return double.Parse(parseSplited[2], NumberStyles.Float, Culture);
    }

    private DateTime Generated()
    {
        if (SavingStorage.TryGetValue(SaveId) is { } stored)
            return DateTime.Parse(stored.info, Culture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        var clock = ServerTimePinger.Instance
            ?? throw new InvalidOperationException("<DateTimeParser> [Parse] No server clock is loaded.");
        var now = clock.GetDateTime();
        // The general en-US text; read back in en-US whatever the thread's culture.
        SavingStorage.Save(new SaveContainer(SaveId, now.ToString(Culture), [SaveTag]), SavePriority.Important, true);
        return now;
    }
}
