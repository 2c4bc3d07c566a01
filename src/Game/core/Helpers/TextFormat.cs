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
        var rounded = decimal.Parse(Math.Max(0, seconds).ToString("0.00", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var minutes = (long)(rounded / 60);
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{rounded - minutes * 60:00.00}");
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
