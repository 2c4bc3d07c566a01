using Engine.Objects;

namespace Customization;

/// <summary>An item tile of the customization screens, as its new-item dot reads it: the item it shows.</summary>
public partial class CustomizationBlock : Behaviour
{
    /// <summary>The catalogue item the tile shows.</summary>
    public SectionItem? tempInfo;
}
