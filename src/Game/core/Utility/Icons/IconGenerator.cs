using Engine.Objects;
using Engine.UI;

namespace Utility;

/// <summary>
/// The on-screen view of one icon: a sprite from an atlas group in <see cref="icon"/>, or an icon
/// model, drawn by the icon studio and shown under <see cref="iconPanel"/>. Base of every list tile.
/// </summary>
public class IconGenerator : Behaviour
{
    public Transform? iconPanel;
    public Image? icon;
    public string imagePrefix = "";
    public GameObject? lastIconLoaded;

    /// <summary>The prefix of icon models' resource paths.</summary>
    public const string ModelFolder = "MarketplaceIcons/";

    public virtual void UpdateIcon(IconGenerateType generateType, IconType iconType, string iconName)
    {
        if (lastIconLoaded.Exists()) DetachAndDestroy(lastIconLoaded);
        lastIconLoaded = null;
        if (iconPanel is null) return;
        if (generateType == IconGenerateType.fromPrefab)
        {
            icon?.GameObject.SetActive(false);
            lastIconLoaded = IconStudio.Show(ModelFolder + iconName + imagePrefix, iconPanel);
        }
        else
        {
            if (icon is null) return;
            icon.GameObject.SetActive(true);
            icon.Sprite = IconsLoader.GetIcon(iconType, iconName + imagePrefix);
        }
    }

    /// <summary>Shows the icon of the catalogue item <paramref name="itemId"/>; an unknown or inactive item changes nothing.</summary>
    public void UpdateIcon(string itemId)
    {
        var item = Customization.TotalItemsStorage.GetItem(itemId, true, false);
        if (item is not null) UpdateIcon(item.iconGenerateType, item.iconType, item.iconName);
    }
}

/// <summary>Shows a fixed icon, set in content, when it starts.</summary>
public class AutoIconGenerator : IconGenerator
{
    public IconGenerateType generateType;
    public IconType iconType;
    public string iconName = "";

    protected override void Start() => UpdateIcon(generateType, iconType, iconName);
}
