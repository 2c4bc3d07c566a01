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

    public override void DataChanged(float SingleData)
    {
        if (text is null) return;
        // Every character publishes its speed every frame; the text changes far less often.
        if (SingleData.Equals(_shown) && ReferenceEquals(format, _shownFormat) && ReferenceEquals(text, _shownIn)
            && ReferenceEquals(text.Text, _shownText)) return;
        _shown = SingleData;
        _shownFormat = format;
        _shownIn = text;
        text.Text = _shownText = TextFormat.Format(format, SingleData);
    }
}
