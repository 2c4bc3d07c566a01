using Engine.UI;

namespace DataManagingSystem;

/// <summary>Shows a float as the fill of an image, out of <see cref="maxValue"/>.</summary>
public class DCRSpriteFill : PulsingResiever
{
    public float maxValue = 100f;
    public Image? fill;

    public override void DataChanged(float SingleData)
    {
        if (SingleData < 0f) return;
        if (fill is not null) fill.FillAmount = SingleData / maxValue;
        DataUpdated();
    }
}
