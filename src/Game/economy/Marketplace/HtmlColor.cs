/*
 * Turns a colour text into a Color by bringing each form to eight hex digits, red first and alpha
 * last, then splitting the number into bytes. Names are swapped for their hex text first and go
 * through the same checks.
 */
using System.Globalization;
using Engine.Mathematics;

namespace Marketplace;

/// <summary>HTML colour texts: #RGB, #RRGGBB, #RGBA, #RRGGBBAA or a colour name.</summary>
public static class HtmlColor
{
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "#FF0000", ["cyan"] = "#00FFFF", ["blue"] = "#0000FF", ["darkblue"] = "#0000A0", ["lightblue"] = "#ADD8E6",
        ["purple"] = "#800080", ["yellow"] = "#FFFF00", ["lime"] = "#00FF00", ["fuchsia"] = "#FF00FF", ["white"] = "#FFFFFF",
        ["silver"] = "#C0C0C0", ["grey"] = "#808080", ["gray"] = "#808080", ["black"] = "#000000", ["orange"] = "#FFA500",
        ["brown"] = "#A52A2A", ["maroon"] = "#800000", ["green"] = "#008000", ["olive"] = "#808000", ["navy"] = "#000080",
        ["teal"] = "#008080", ["aqua"] = "#00FFFF", ["magenta"] = "#FF00FF",
    };

    public static bool TryParse(string text, out Color color)
    {
        // Set before the checks, so a failed parse leaves white.
        color = Color.White;
        if (Names.TryGetValue(text, out var named)) text = named;
        if (text.Length < 2 || text[0] != '#') return false;
        var hex = text[1..];
        // Each digit is doubled: #F80 becomes FF8800, then FF8800FF with full alpha, giving bytes
        // 255, 136, 0, 255.
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length == 6) hex += "FF";
        // The length test matters because TryParse also accepts fewer digits.
        if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
