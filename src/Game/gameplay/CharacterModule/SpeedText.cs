using System.Globalization;
using DataManagingSystem;
using Engine.Rendering;
using Helpers;

namespace CharacterModule;

/// <summary>Shows a published float (the speed) in a screen text through <see cref="format"/>.</summary>
public class SpeedText : DataChangeResiever
{
    public ScreenText? text;
    public string format = "{0}";

    private float _shown = float.NaN;
    private string? _shownFormat;
    private ScreenText? _shownIn;
    private string? _shownText;

    // The parts of a format "prefix{0:number format}suffix", split when the format changes; no split: the general path.
    private string? _splitFormat;
    private bool _split;
    private string _prefix = "";
    private string _numberFormat = "";
    private string _suffix = "";

    public override void DataChanged(float SingleData)
    {
        if (text is null) return;
        // Every character publishes its speed every frame; the text changes far less often.
        if (SingleData.Equals(_shown) && ReferenceEquals(format, _shownFormat) && ReferenceEquals(text, _shownIn)
            && ReferenceEquals(text.Text, _shownText)) return;
        _shown = SingleData;
        _shownFormat = format;
        _shownIn = text;
        // A new text only when it reads differently: a speed that changes in digits not shown allocates nothing.
        if (SplitFormat() && ReferenceEquals(text.Text, _shownText) && _shownText is not null && Reads(SingleData, _shownText)) return;
        text.Text = _shownText = TextFormat.Format(format, SingleData);
    }

    /// <summary>True when the value formats to exactly <paramref name="shown"/> (as the display formatter would write it).</summary>
    private bool Reads(float value, string shown)
    {
        Span<char> number = stackalloc char[64];
        // The display formatter writes a float without a format of its own with seven significant digits.
        var numberFormat = _numberFormat.Length == 0 ? "G7" : _numberFormat;
        if (!value.TryFormat(number, out var written, numberFormat, CultureInfo.CurrentCulture)) return false;
        var s = shown.AsSpan();
        return s.Length == _prefix.Length + written + _suffix.Length
            && s.StartsWith(_prefix, StringComparison.Ordinal)
            && s.EndsWith(_suffix, StringComparison.Ordinal)
            && s.Slice(_prefix.Length, written).SequenceEqual(number[..written]);
    }

    private bool SplitFormat()
    {
        if (ReferenceEquals(_splitFormat, format)) return _split;
        _splitFormat = format;
        _split = false;
        var open = format.IndexOf('{', StringComparison.Ordinal);
        var close = format.IndexOf('}', StringComparison.Ordinal);
        if (open < 0 || close < open) return false;
        var hole = format.AsSpan(open + 1, close - open - 1);
        var prefix = format[..open];
        var suffix = format[(close + 1)..];
        // Only one plain argument hole with literal text round it; braces elsewhere, alignment or the clock take the general path.
        if (prefix.Contains('}', StringComparison.Ordinal) || suffix.AsSpan().IndexOfAny('{', '}') >= 0) return false;
        if (!hole.StartsWith("0", StringComparison.Ordinal)) return false;
        var rest = hole[1..];
        if (rest.Length > 0 && rest[0] != ':') return false;
        var numberFormat = rest.Length > 0 ? rest[1..].ToString() : "";
        if (numberFormat == TextFormat.ClockFormat) return false;
        _prefix = prefix;
        _suffix = suffix;
        _numberFormat = numberFormat;
        return _split = true;
    }
}
