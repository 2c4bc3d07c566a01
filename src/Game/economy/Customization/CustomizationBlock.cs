using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using Marketplace;
using UI.Messages;
using Utility;

namespace Customization;

/// <summary>
/// An item tile of the customization lists: the item's name, description, icon and rarity colour,
/// and what can be done with it (inspect, equip, sell).
/// </summary>
public class CustomizationBlockBase : SectionBlock
{
    public const string SellPopUp = "MarketPopUp";

    /// <summary>One entry of the tile's menu.</summary>
    public class OptionInfo
    {
        public string displayName = "";
        public Sprite? image;
        public Action? action;

        public OptionInfo() { }

        public OptionInfo(string displayName, Action? action, Sprite? image = null)
        {
            this.displayName = displayName;
            this.action = action;
            this.image = image;
        }
    }

    public GameObject? body;
    public Image[] rarityRenderers = [];
    public StringVelmarEvent onInitialize = new();

    /// <summary>The tile's menu, in the order of the drop-down's entries.</summary>
    public List<OptionInfo> options = [];

    /// <summary>The item the tile shows.</summary>
    public SectionItem? tempInfo;

    /// <summary>A catalogue item, or null for an empty slot (the body hides; nothing else changes).</summary>
    public override void GenerateUI(object? info)
    {
        var item = info as SectionItem;
        body?.SetActive(item is not null);
        foreach (var r in rarityRenderers)
            if (r is not null) r.GameObject.SetActive(item is not null);
        if (item is null) return;
        base.GenerateUI(item);
        tempInfo = item;
        onInitialize.Invoke(item.id);
        var colors = TotalItemsStorage.RarityColors;
        if (rarityRenderers.Length > 0 && (item.rarity < 0 || item.rarity >= colors.Count))
            throw new ArgumentOutOfRangeException(nameof(info), "Item " + item.id + " has rarity " + item.rarity + "; the catalogue has " + colors.Count + " rarity colours");
        foreach (var r in rarityRenderers)
            if (r is not null) r.Color = colors[item.rarity];
    }

    public SectionItem? GetInsertedItem() => tempInfo;

    public void Inspect()
    {
        if (tempInfo is { renderOptions.Count: > 0 } item) CustomizationUI.InspectItem(item);
    }

    public void Equip()
    {
        if (tempInfo is { renderOptions.Count: > 0 } item) CustomizationMain.EquipItem(item, true);
    }

    /// <summary>Runs the option at the drop-down's current entry.</summary>
    public void ParseOption(Dropdown dropdown) => RunOption(dropdown.Value);

    public void RunOption(int index)
    {
        if (index >= 0 && index < options.Count) options[index].action?.Invoke();
    }

    /// <summary>Asks before selling one unit for the item's sale price.</summary>
    public void SellItem(SectionItem item)
    {
        var buttons = new List<MessageButton>
        {
            new("Close", null, true),
            new("Sell " + item.sellCost.ToString(System.Globalization.CultureInfo.InvariantCulture), () => ItemSold(item), true)
            {
                icon = IconsLoader.GetIcon(IconType.MarketItem, "soft"),
            },
        };
        object[] info = [item];
        MessageManager.GenerateMessage("Confirm", "Sell " + item.displayName + "?", buttons, false, static () => { }, 0,
            ZelkMarketplaceUI.Template(SellPopUp, info), info);
    }

    /// <summary>
    /// Pays the sale price and takes one unit away (equipping another of its kind when it was worn).
    /// Only while a unit is still owned: a confirmation left open, or a tile not yet redrawn, must not
    /// pay again for what is already gone.
    /// </summary>
    public void ItemSold(SectionItem item)
    {
        if (CustomizationMain.ItemCount(item.id) <= 0)
        {
            CustomDebugger.Debugger.Warning("<CustomizationBlockBase> [ItemSold] " + item.id + " is no longer owned; nothing sold");
            CustomizationUI.Refresh(true);
            return;
        }
        CurrencyMain.UpdateCurrency(CostType.soft, CurrencyUpdateType.Add, item.sellCost, SavePriority.NotImportant);
        CustomizationMain.RemoveAndSelectAnother(item);
    }
}

/// <summary>
/// An item tile with its ownership state: the lock, the number owned, the rental time left, the
/// equipped mark, and a menu of what can be done in that state.
/// </summary>
public partial class CustomizationBlock : CustomizationBlockBase
{
    public const string EquipOption = "Equip";

    public GameObject? lockIcon;
    public GameObject? selectedIcon;
    public GameObject? temporaryInfoObject;
    public Text? temporaryTimeLeftField;
    public bool checkSimilarEquiped;
    public GameObject? ammountFieldObject;
    public Text? ammountField;
    public CustomizationDropDown? dropdown;
    public Notifications.cn_Section? NotificationSection;

    // The state's own entries; "Equip" follows them while it is offered.
    private List<OptionInfo> stateOptions = [];
    private bool owned;
    private CustomizationDropDown? listenedTo;

    public bool IsOwned => owned;

    public override void GenerateUI(object? info)
    {
        base.GenerateUI(info);
        if (info is not SectionItem item) return;
        var count = CustomizationMain.ItemCount(item.id);
        owned = count > 0;
        lockIcon?.SetActive(!owned);
        if (owned)
        {
            ammountFieldObject?.SetActive(count > 1);
            if (ammountField is not null) ammountField.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            temporaryInfoObject?.SetActive(item.TemporaryItem);
        }
        else
        {
            ammountFieldObject?.SetActive(false);
            temporaryInfoObject?.SetActive(false);
        }
        if (temporaryTimeLeftField is not null) temporaryTimeLeftField.Value = "";
        if (dropdown is not null)
        {
            if (listenedTo != dropdown)
            {
                // The entry the player picks runs its option, read from the tile's list at that moment.
                dropdown.onOptionChosen.AddListener(RunOption);
                listenedTo = dropdown;
            }
            stateOptions = StateOptions(item, owned);
            SetOptions(stateOptions);
        }
        // One entry per item: the list is read by the marker's counting thread from a copy.
        if (NotificationSection is not null && !NotificationSection.ForceRequire.Contains(item.id))
            NotificationSection.ForceRequire = [.. NotificationSection.ForceRequire, item.id];
    }

    private List<OptionInfo> StateOptions(SectionItem item, bool isOwned)
    {
        if (!isOwned) return [new OptionInfo("Inspect", Inspect)];
        if (item.typeInfo == SectionItemType.lootbox)
            return [new OptionInfo("Open", () => CustomizationUI.OpenCase(item.id)), new OptionInfo("Buy more", () => UIMain.GoToSection("customization/shop/cases"))];
        var list = new List<OptionInfo> { new("Inspect", () => CustomizationUI.InspectItem(item)) };
        if (item.TemporaryItem)
        {
            var baseId = item.id.Replace(CustomizationMain.TempSuffix, "", StringComparison.Ordinal);
            if (AdvertisingSystem.NativeAds.GenerateAdd(baseId) is { } offer)
                list.Add(new OptionInfo("Buy", () => AdvertisingSystem.NativeAds.ShowAdd(offer, 0, done =>
                {
                    if (done) CustomizationMain.RemoveAndSelectAnother(item);
                })));
        }
        else if (item.sellCost > 0)
        {
            list.Add(new OptionInfo("Sell", () => SellItem(item)));
        }
        return list;
    }

    /// <summary>
    /// Shows the equipped mark. An owned item that can be worn and isn't offers "Equip" after the
    /// entries of its state, so the menu's indexes stay those of <see cref="CustomizationBlockBase.options"/>.
    /// </summary>
    public override void Refresh(object? info)
    {
        if (tempInfo is not { } item) return;
        var equipped = IsEquipped(item, info as IEnumerable<string>);
        selectedIcon?.SetActive(equipped);
        if (dropdown is null) return;
        var offerEquip = owned && !equipped && item.typeInfo != SectionItemType.lootbox && item.renderOptions.Count > 0;
        var wanted = offerEquip ? [.. stateOptions, new OptionInfo(EquipOption, Equip)] : stateOptions;
        if (wanted.Count != options.Count || !wanted.Select(o => o.displayName).SequenceEqual(options.Select(o => o.displayName))) SetOptions(wanted);
    }

    public bool IsEquipped(SectionItem item, IEnumerable<string>? selectedIds)
    {
        if (selectedIds is not null && selectedIds.Contains(item.id)) return true;
        if (CustomizationMain.IsSelected(item.id)) return true;
        return checkSimilarEquiped && item.similarItems.Any(CustomizationMain.IsSelected);
    }

    private void SetOptions(List<OptionInfo> list)
    {
        options = list;
        if (dropdown is null) return;
        dropdown.SelectActive = false;
        dropdown.Hide();
        dropdown.Options = [.. list.Select(o => new OptionData(o.displayName, o.image))];
        dropdown.SetValueWithoutNotify(0);
    }

    protected override void Update()
    {
        if (tempInfo is not { TemporaryItem: true } item || temporaryTimeLeftField is null) return;
        var left = CustomizationMain.TemporaryTimeLeft(item.id);
        // A rental that has run out reads as such rather than freezing at its last second.
        temporaryTimeLeftField.Value = Helpers.ServerTimePinger.GenerateDisplayTime(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }
}
