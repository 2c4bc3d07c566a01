using System.Globalization;
using System.Numerics;

namespace Helpers;

/// <summary>
/// Composite formatting for display texts: floats without a format of their own show at most
/// seven significant digits ("0.9", never "0.90000004"); vectors show one decimal per component.
/// </summary>
public static class TextFormat
{
    private static readonly DisplayFormatter Formatter = new();

    public static string Format(string format, params object?[] args) => string.Format(Formatter, format, args);

    /// <summary>A float as plain text with at most seven significant digits.</summary>
    public static string Float(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>"(x, y, z)" with one decimal each, in the invariant culture.</summary>
    public static string Vector(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");

    private sealed class DisplayFormatter : IFormatProvider, ICustomFormatter
    {
        public object? GetFormat(Type? formatType) => formatType == typeof(ICustomFormatter) ? this : CultureInfo.CurrentCulture.GetFormat(formatType);

        public string Format(string? format, object? arg, IFormatProvider? formatProvider) => arg switch
        {
            float f when string.IsNullOrEmpty(format) => f.ToString("G7", CultureInfo.CurrentCulture),
            Vector3 v when string.IsNullOrEmpty(format) => Vector(v),
            IFormattable x => x.ToString(format, CultureInfo.CurrentCulture),
            null => "",
            _ => arg.ToString() ?? "",
        };
    }
}
