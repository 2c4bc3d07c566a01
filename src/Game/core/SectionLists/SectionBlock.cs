using Engine.UI;
using Utility;

/// <summary>One tile of a list screen, filled from one list item.</summary>
public class SectionBlock : IconGenerator
{
    public BaseItem? SectionItemInfo { get; set; }
    public Text? headerField;
    public Text? descriptionField;

    /// <summary>The base takes the item as a catalogue record: its name, its description and its icon.</summary>
    public virtual void GenerateUI(object? info)
    {
        if (info is not BaseItem item)
            throw new ArgumentException("Tile " + Name + " can't show a " + (info?.GetType().Name ?? "missing item") + "; its tile class must take it", nameof(info));
        SectionItemInfo = item;
        if (headerField is not null) headerField.Value = item.displayName;
        if (descriptionField is not null) descriptionField.Value = item.description;
        UpdateIcon(item.iconGenerateType, item.iconType, item.iconName);
    }

    public virtual void Refresh(object? info) { }

    /// <summary>Smaller values come first.</summary>
    public virtual int SortCoef => 0;
}
