using System.Globalization;
using System.Numerics;

namespace Helpers;

/// <summary>
/// Composite formatting for display texts: floats without a format of their own show at most
/// seven significant digits ("0.9", never "0.90000004"); vectors show one decimal per component;
/// a number with the format "clock" is a run time in minutes, seconds and hundredths ("5:31.01").
/// </summary>
public static class TextFormat
{
    private static readonly DisplayFormatter Formatter = new();

    public static string Format(string format, params object?[] args) => string.Format(Formatter, format, args);

    /// <summary>A float as plain text with at most seven significant digits.</summary>
    public static string Float(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public const string ClockFormat = "clock";

    /// <summary>
    /// Seconds as "m:ss.cc", rounded to the hundredth as the seconds' "0.00" text is, so both
    /// forms of one time agree. Negative times show as 0.
    /// </summary>
    public static string Clock(double seconds)
    {
        Span<char> text = stackalloc char[ClockLength];
        TryClock(text, seconds, out var written);
        return new string(text[..written]);
    }

    // The longest clock text: the minutes of the largest decimal, ':' and "ss.cc".
    private const int ClockLength = 48;

    /// <summary><see cref="Clock"/> written into <paramref name="destination"/>; false when it does not fit.</summary>
    public static bool TryClock(Span<char> destination, double seconds, out int written)
    {
        seconds = Math.Max(0, seconds);
        // Any "0.00" text longer than this is past the decimal's range, and parsing it throws as it should.
        Span<char> digits = stackalloc char[40];
        var rounded = seconds.TryFormat(digits, out var n, "0.00", CultureInfo.InvariantCulture)
            ? decimal.Parse(digits[..n], CultureInfo.InvariantCulture)
            : decimal.Parse(seconds.ToString("0.00", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var minutes = (long)(rounded / 60);
        return destination.TryWrite(CultureInfo.InvariantCulture, $"{minutes}:{rounded - minutes * 60:00.00}", out written);
    }

    /// <summary>
    /// <paramref name="format"/> with one float written as <see cref="Format"/> writes it, into
    /// <paramref name="destination"/> and without allocating. Only a single plain hole with literal
    /// text round it ("prefix{0}suffix", "prefix{0:number format or clock}suffix"); false for any
    /// other format or when the text does not fit, and <see cref="Format"/> does the rest.
    /// </summary>
    public static bool TryFormat(Span<char> destination, string format, float value, out int written)
    {
        written = 0;
        var open = format.IndexOf('{', StringComparison.Ordinal);
        var close = format.IndexOf('}', StringComparison.Ordinal);
        if (open < 0 || close < open) return false;
        var prefix = format.AsSpan(0, open);
        var hole = format.AsSpan(open + 1, close - open - 1);
        var suffix = format.AsSpan(close + 1);
        // Braces elsewhere (escaped or a second hole) and alignment take the general path.
        if (prefix.Contains('}') || suffix.IndexOfAny('{', '}') >= 0) return false;
        if (hole.Length == 0 || hole[0] != '0' || (hole.Length > 1 && hole[1] != ':')) return false;
        var numberFormat = hole.Length > 1 ? hole[2..] : default;
        if (!prefix.TryCopyTo(destination)) return false;
        var rest = destination[prefix.Length..];
        int number;
        var done = numberFormat.SequenceEqual(ClockFormat) ? TryClock(rest, value, out number)
            : value.TryFormat(rest, out number, numberFormat.IsEmpty ? "G7" : numberFormat, CultureInfo.CurrentCulture);
        if (!done || !suffix.TryCopyTo(rest[number..])) return false;
        written = prefix.Length + number + suffix.Length;
        return true;
    }

    /// <summary>"(x, y, z)" with one decimal each, in the invariant culture.</summary>
    public static string Vector(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");

    private sealed class DisplayFormatter : IFormatProvider, ICustomFormatter
    {
        public object? GetFormat(Type? formatType) => formatType == typeof(ICustomFormatter) ? this : CultureInfo.CurrentCulture.GetFormat(formatType);

        public string Format(string? format, object? arg, IFormatProvider? formatProvider) => arg switch
        {
            float f when string.IsNullOrEmpty(format) => f.ToString("G7", CultureInfo.CurrentCulture),
            float f when format == ClockFormat => Clock(f),
            double d when format == ClockFormat => Clock(d),
            Vector3 v when string.IsNullOrEmpty(format) => Vector(v),
            IFormattable x => x.ToString(format, CultureInfo.CurrentCulture),
            null => "",
            _ => arg.ToString() ?? "",
        };
    }
}
