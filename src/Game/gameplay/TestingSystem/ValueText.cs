using System.Globalization;
using System.Numerics;

namespace TestingSystem;

/// <summary>The text forms of tuned values, in the culture the application runs in (en-US).</summary>
public static class ValueText
{
    public static readonly CultureInfo Culture = CultureInfo.GetCultureInfo("en-US");

    public static string Write(object? value) => value switch
    {
        null => "",
        float f => f.ToString(Culture),
        bool b => b ? "True" : "False",
        Vector3 v => string.Create(Culture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})"),
        Vector2 v => string.Create(Culture, $"({v.X:F1}, {v.Y:F1})"),
        IFormattable f => f.ToString(null, Culture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Rounded to two decimals, as the rows show it.</summary>
    public static string Rounded(float value) => MathF.Round(value, 2).ToString(Culture);

    /// <summary>The text as a value of <paramref name="type"/>; an error names the text that does not convert.</summary>
    public static object Read(string text, Type type)
    {
        if (type == typeof(Vector3))
        {
            var p = Parts(text, 3);
            return new Vector3(p[0], p[1], p[2]);
        }
        if (type == typeof(Vector2))
        {
            var p = Parts(text, 2);
            return new Vector2(p[0], p[1]);
        }
        if (type == typeof(bool)) return bool.Parse(text.Trim());
        if (type.IsEnum) return Enum.Parse(type, text.Trim(), true);
        return Convert.ChangeType(text, type, Culture);
    }

    private static float[] Parts(string text, int count)
    {
        if (text.Length < 2) throw new FormatException($"\"{text}\" is not a vector.");
        var parts = text[1..^1].Split(',');
        if (parts.Length != count) throw new FormatException($"\"{text}\" does not have {count} components.");
        return [.. parts.Select(p => float.Parse(p, NumberStyles.Float, Culture))];
    }
}
