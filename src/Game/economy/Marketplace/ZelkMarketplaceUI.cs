using CustomDebugger;
using Customization;
using Marketplace.Roulette;
using UI.Messages;

namespace Marketplace;

/// <summary>
/// The shop's flow: every purchase goes through a product pop-up with one buy button per price
/// variant; a purchase done shows "Purchase done!", a purchase short of coins offers the pack that
/// covers it and, once bought, the first product again. The static builders are how anything in
/// the game shows a product or a reward.
/// </summary>
public class ZelkMarketplaceUI : MarketplaceUI
{
    public const string PopUp2D = "MarketPopUp2D";
    public const string PopUpMulti = "MarketPopUpMulti";
    public const string Accent = "<color=\"#00FA9A\">";

    /// <summary>Opens the roulette for a case; the customization screen fills it in.</summary>
    public static Action<string>? OpenCase { get; set; }

    public override void TryBuyItem(MarketItem info, MarketplaceDelegate? onSuccess, MarketplaceDelegate? onFailed, object[]? messageParameters)
    {
        Log("StartBuy", info);
        GenerateMarketDisplay(info, 0, onSuccess, onFailed, false, messageParameters);
    }

    public override void OnSucceedPurchase(MarketItem info)
    {
        if (info.BaseItem is { } item) ShowRewardPopUp(item, "Purchase done!", info.displayName, null, false, false);
    }

    public const string AdvertFailedHeader = "No reward";
    public const string AdvertClosedMessage = "The advert was closed before the end, so nothing was added.";
    public const string AdvertUnavailableMessage = "No advert can be shown right now, so nothing was added. Please try again later.";

    public override void OnFailedPurchase(MarketItem info)
    {
        if (!info.IsActivated || MarketplaceMain.FailureReason == MarketplaceMain.CooldownReason) return;
        if (info.costType == CostType.ad)
        {
            ShowAdvertFailed(MarketplaceMain.FailureReason);
            return;
        }
        if (MarketplaceMain.GenerateSuitableProduct(info) is not { } pack) return;
        object[] parameters = pack.BaseItem is { } shown ? [shown, "Not enough money!"] : [];
        TryBuyItem(pack, _ => TryBuyItem(info, OnSucceedPurchase, null, null), null, parameters);
    }

    /// <summary>Tells the player that a product paid for by an advert was not granted, and why.</summary>
    public static InfoPopUP? ShowAdvertFailed(string? reason) =>
        MessageManager.GenerateMessage(AdvertFailedHeader, reason == GoogleAdsConnector.Main.ClosedEarlyReason ? AdvertClosedMessage : AdvertUnavailableMessage,
            [new MessageButton("OK", null, true)], false, null, 0, GeneralPopUp, []);

    /// <summary>The product pop-up: its buy button, then one per variation; all report to the same callbacks.</summary>
    public static InfoPopUP? GenerateMarketDisplay(MarketItem info, float closeDisableTime, MarketplaceDelegate? onSuccess, MarketplaceDelegate? onFailed,
        bool hideCloseButton, object[]? messageParameters)
    {
        var buttons = new List<MessageButton> { GenerateBuyButton(info, onSuccess, onFailed, false) };
        foreach (var variant in info.itemVariations)
            buttons.Add(new MessageButton(Accent + variant.buyButtonDescription + " " + variant.description + "</Color> " + variant.CalculatedCostFormated,
                () => MarketplaceMain.TryBuyItem(variant, onSuccess, onFailed), true) { icon = GenerateCostIcon(variant), optionalActionMessages = DicountUIEnableAction(variant) });
        return ShowDisplay(info.BaseItem, info.displayName, info.description, closeDisableTime, buttons, info.displayPopUpId,
            () => Log("CanceledGODisplay", info), hideCloseButton, messageParameters);
    }

    /// <summary>Several products in one pop-up, headed by <paramref name="groupItem"/> when given.</summary>
    public static InfoPopUP? GenerateMultiMarketDisplay(List<MarketItem> products, float closeDisableTime, MarketItem? groupItem)
    {
        var screen = Instance;
        var buttons = new List<MessageButton>();
        var items = new List<SectionItem>();
        foreach (var product in products)
        {
            buttons.Add(GenerateBuyButton(product, screen is null ? null : screen.OnSucceedPurchase, screen is null ? null : screen.OnFailedPurchase, true));
            if (product.BaseItem is { } item) items.Add(item);
        }
        return MessageManager.GenerateMessage(groupItem?.displayName ?? "", groupItem?.description ?? "", buttons, false, static () => { },
            closeDisableTime, PopUpMulti, [items, groupItem!]);
    }

    /// <summary>The buy button: label and price (or "Equip" for an owned item when <paramref name="checkExisting"/>).</summary>
    public static MessageButton GenerateBuyButton(MarketItem info, MarketplaceDelegate? onSuccess, MarketplaceDelegate? onFailed, bool checkExisting)
    {
        if (checkExisting && CustomizationMain.ItemExist(info.itemId))
            return new MessageButton(Accent + "Equip</Color>", () =>
            {
                if (info.BaseItem is { } item) CustomizationMain.EquipItem(item, true);
            }, true);
        return new MessageButton(Accent + info.buyButtonDescription + "</Color> " + info.CalculatedCostFormated,
            () => MarketplaceMain.TryBuyItem(info, onSuccess, onFailed), true) { icon = GenerateCostIcon(info), optionalActionMessages = DicountUIEnableAction(info) };
    }

    /// <summary>The name of the price's icon in the shop atlas.</summary>
    public static string CostIconName(MarketItem info) => info.costType == CostType.ad ? "rewarded_video" : info.costType.ToString();

    /// <summary>The price's icon: coins, energy or a rewarded advert.</summary>
    public static Engine.Assets.Sprite? GenerateCostIcon(MarketItem info) => Utility.IconsLoader.GetIcon(Utility.IconType.MarketItem, CostIconName(info));

    public static List<ButtonActionMessage> DicountUIEnableAction(MarketItem? marketItem) =>
        marketItem is null ? [] : [new ButtonActionMessage("TryGenerate", marketItem, 1)];

    /// <summary>A pop-up for a catalogue item; a case's pop-up (other than the 2D one) lists ten of its drops.</summary>
    public static InfoPopUP? ShowDisplay(SectionItem? info, string header, string description, float closeDisableTime, List<MessageButton> buttons,
        string displayPopUpId, MessageDelegate? onClose, bool hideCloseButton, object[]? messageParameters)
    {
        object[] parameters;
        if (displayPopUpId != PopUp2D && info is { typeInfo: SectionItemType.lootbox })
            parameters = [RouletteLogic.GetSectionDropItemsList(info.id, 10)];
        else if (messageParameters is { Length: > 0 })
            parameters = messageParameters;
        else
            parameters = info is null ? [] : [info];
        return MessageManager.GenerateMessage(header, description, buttons, hideCloseButton, onClose, closeDisableTime, Template(displayPopUpId, parameters), parameters);
    }

    /// <summary>The general pop-up shows what has no template of its own.</summary>
    public const string GeneralPopUp = "ErrorPopUp";
    public const string CasePopUp = "CaseInfoPopUp";
    public const string ProductPopUp = "MarketInfoPopUp";

    /// <summary>The item's own template when it exists, else the kind that reads what is shown: a case's drops or a product.</summary>
    public static string Template(string id, object[] parameters)
    {
        if (id.Length > 0 && Game.GameAssets.Load<Engine.Objects.GameObject>(id) is not null) return id;
        var kind = parameters.Length == 0 ? GeneralPopUp
            : parameters[0] is IEnumerable<DropContainer> ? CasePopUp
            : parameters[0] is SectionItem ? ProductPopUp
            : GeneralPopUp;
        return Game.GameAssets.Load<Engine.Objects.GameObject>(kind) is not null ? kind : GeneralPopUp;
    }

    /// <summary>The buttons of a reward pop-up: "Open" for a case, "Equip" for what can be worn, then the extras.</summary>
    public static List<MessageButton> RewardButtons(SectionItem info, List<MessageButton>? optionalButtons, bool disableDefaultButtons)
    {
        var buttons = new List<MessageButton>();
        if (!disableDefaultButtons)
        {
            if (info.typeInfo == SectionItemType.lootbox && !info.id.Contains("pack", StringComparison.Ordinal))
                buttons.Add(new MessageButton("Open", () => OpenCase?.Invoke(info.id), true));
            var wearable = info.typeInfo is not (SectionItemType.lootbox or SectionItemType.currency or SectionItemType.other or SectionItemType.map);
            if (wearable && (info.RequiredItemsCheck || info.typeInfo == SectionItemType.kit))
                buttons.Add(new MessageButton("Equip", () => CustomizationMain.EquipItem(info, true), true));
        }
        if (optionalButtons is not null) buttons.AddRange(optionalButtons);
        // Every reward pop-up can be closed by a button, not only by the back key.
        if (buttons.Count == 0) buttons.Add(new MessageButton("OK", null, true));
        return buttons;
    }

    public static InfoPopUP? ShowRewardPopUp(SectionItem info, string text, string dispName, List<MessageButton>? optionalButtons,
        bool disableDefaultButtons, bool hideCloseButton)
    {
        if (info.rewardPopUpId.Length == 0)
            Debugger.Error("<ZelkMarketPlaceUI> [ShowRewardPopUp] info.rewardPopUpId is empty (info name:" + info.displayName + ")");
        else
            Debugger.Log("<ZelkMarketPlaceUI> [ShowRewardPopUp] info.rewardPopUpId: " + info.rewardPopUpId + " (info name:" + info.displayName + ")");
        var name = dispName.Length > 0 ? dispName : info.displayName;
        return ShowDisplay(info, text, name, 1, RewardButtons(info, optionalButtons, disableDefaultButtons), info.rewardPopUpId, static () => { },
            hideCloseButton, null);
    }

    public override void ShowReward(SectionItem? item, string header, string name, List<(string Label, Action Run)> buttons)
    {
        if (item is null) return;
        ShowRewardPopUp(item, header, name, buttons.Select(b => new MessageButton(b.Label, () => b.Run(), true)).ToList(), false, false);
    }

    public static void Log(string message, MarketItem product) => MarketplaceMain.Logging(message, product.id, null, MarketplaceMain.AnalyticsHeader);
}
