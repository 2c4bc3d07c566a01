using System.Globalization;

namespace Platform.Ads;

/// <summary>
/// How the house advert network behaves: the share of loads that fill, how long a load takes, when
/// an interstitial's close button appears and how long a rewarded advert plays. Tests and the
/// Desktop's options set them, so adverts can be made to fail or to come at once.
/// </summary>
public sealed class HouseAdsSettings
{
    public const string FillVariable = "VORN_AD_FILL";
    public const string LoadDelayVariable = "VORN_AD_LOAD_MS";

    /// <summary>The chance, 0 to 1, that a load fills.</summary>
    public double FillRate { get; set; } = 1;

    public TimeSpan LoadDelay { get; set; } = TimeSpan.FromMilliseconds(1200);

    /// <summary>How long an interstitial stays up before its close button appears.</summary>
    public TimeSpan CloseDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a rewarded advert plays before it pays.</summary>
    public TimeSpan WatchLength { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Seeds the fill draws; null draws differently each run.</summary>
    public int? Seed { get; set; }

    /// <summary>Reads a fill rate ("0.5", or "50%"); null with a reason when it isn't one from 0 to 1.</summary>
    public static double? ParseFill(string text, out string? problem)
    {
        problem = null;
        var t = text.Trim();
        var percent = t.EndsWith('%');
        if (percent) t = t[..^1];
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v))
        {
            if (percent) v /= 100;
            if (v is >= 0 and <= 1) return v;
        }
        problem = $"an advert fill rate is a number from 0 to 1 (or 0% to 100%), not '{text}'";
        return null;
    }

    /// <summary>Reads a load delay in whole milliseconds, 0 to 60000; null with a reason otherwise.</summary>
    public static TimeSpan? ParseDelay(string text, out string? problem)
    {
        problem = null;
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms <= 60000) return TimeSpan.FromMilliseconds(ms);
        problem = $"an advert load delay is whole milliseconds from 0 to 60000, not '{text}'";
        return null;
    }

    /// <summary>Takes <see cref="FillVariable"/> and <see cref="LoadDelayVariable"/> when set; a bad value is left out, with its reason.</summary>
    public List<string> ApplyEnvironment(Func<string, string?> read)
    {
        var problems = new List<string>();
        if (read(FillVariable) is { Length: > 0 } fill)
        {
            if (ParseFill(fill, out var p) is { } v) FillRate = v;
            else problems.Add(FillVariable + ": " + p);
        }
        if (read(LoadDelayVariable) is { Length: > 0 } delay)
        {
            if (ParseDelay(delay, out var p) is { } v) LoadDelay = v;
            else problems.Add(LoadDelayVariable + ": " + p);
        }
        return problems;
    }
}
