using CustomDebugger;
using Customization;
using Engine.Objects;

namespace Utility;

/// <summary>
/// Shows, when it starts, the icon of the item an appearance group currently holds. The table is
/// read for <see cref="generator"/> (the figure's controller, whose parts write its entries) when
/// set, else for this image itself.
/// </summary>
public class ItemResourcesLoadToImage : IconGenerator
{
    public string itemGroup = "";

    /// <summary>The figure whose appearance is shown; entries are written under its id, not this image's.</summary>
    public EngineObject? generator;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(itemGroup))
        {
            Debugger.Log("<ItemResourcesLoadToImage> [Start] The item group of " + Name + " is empty");
            return;
        }
        var owner = generator is not null && generator.Exists() ? generator : this;
        if (CustomItemStorage.GetValue(CustomizableItem.GeneratorIdOf(owner), itemGroup) is { } entry) UpdateIcon(entry.info);
    }
}
