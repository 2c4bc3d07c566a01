namespace Customization;

public static class CustomizationConfigs
{
    /// <summary>The section types whose new items raise menu badges, in this order.</summary>
    public static readonly List<SectionItemType> FullInfoSections =
    [
        SectionItemType.kit, SectionItemType.trousers, SectionItemType.outerwear, SectionItemType.hairstyle,
        SectionItemType.shoes, SectionItemType.skin, SectionItemType.handsitem, SectionItemType.glasses,
    ];
}
