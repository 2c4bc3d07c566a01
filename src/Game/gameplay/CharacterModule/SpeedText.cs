using DataManagingSystem;
using Engine.Rendering;
using Helpers;

namespace CharacterModule;

/// <summary>Shows a published float (the speed) in a screen text through <see cref="format"/>.</summary>
public class SpeedText : DataChangeResiever
{
    public ScreenText? text;
    public string format = "{0}";

    public override void DataChanged(float SingleData)
    {
        if (text is not null) text.Text = TextFormat.Format(format, SingleData);
    }
}
