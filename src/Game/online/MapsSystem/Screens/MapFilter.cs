using System.Globalization;
using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace MapsSystem;

/// <summary>A maps tab that shows the share of its maps completed, as text and as a bar.</summary>
public class MapFilter : SectionFilterBlock
{
    public Text? progressFiled;
    public RectTransform? progressBar;

    public override void UpdateFilterInfo(object? info)
    {
        if (info is not float progress) return;
        if (progressBar is not null) progressBar.AnchorMax = new Vector2(progress, progressBar.AnchorMax.Y);
        if (progressFiled is not null)
            progressFiled.Value = "Overall Progress " + Math.Round(progress * 100f, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
