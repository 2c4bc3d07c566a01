using System.Globalization;
using AdvertisingSystem;
using CustomDebugger;
using Customization;
using Engine.Diagnostics;
using GlobalEventSystem;
using Helpers;
using MapsSystem;
using Marketplace;
using Marketplace.Roulette;
using UI.Messages;
using Utility;
using static Customization.CustomizationMain;

/// <summary>
/// The item-action interpreter: every grant, removal and rental is a ";"-separated text held by a
/// list entry beside the id of the catalogue item it acts on. The texts come from tables the backend
/// may replace, so each action (side actions included) is checked whole before anything is applied:
/// a malformed one is logged and changes nothing.
/// </summary>
public partial class MainVornManager
{
    /// <summary>How deep side actions may run side actions of their own; deeper is a content loop.</summary>
    public const int MaxSideActionDepth = 8;

    /// <summary>Largest number of copies one action may grant or take.</summary>
    public const int MaxAmount = 1_000_000;

    /// <summary>
    /// Interprets the entry's action (or its inverse); <paramref name="savePriority"/> goes to every
    /// save it causes. False when the text was malformed and nothing was applied.
    /// </summary>
    public static bool ParseAction(SectionItemBase item, SavePriority savePriority, bool inversed)
    {
        Log.Info("<Velmar>(MainVornManager) [ParseAction] " + item.id + ", Act: " + item.action + ", invAct: " + item.inversedAction
            + ", iversed: " + (inversed ? "True" : "False"));
        var problem = Check(item.id, item.itemId, Text(item, inversed), inversed, 0);
        if (problem is not null)
        {
            Debugger.Error("<MainVornManager> [ParseAction] Skipped " + item.id + " (" + item.itemId + "): " + problem);
            return false;
        }
        Apply(item, savePriority, inversed);
        return true;
    }

    /// <summary>Why the entry's action (or its inverse) would be skipped, or null when it would apply; changes nothing.</summary>
    public static string? CheckAction(SectionItemBase item, bool inversed) => Check(item.id, item.itemId, Text(item, inversed), inversed, 0);

    /// <summary>A map reward as a displayed entry, granted first when <paramref name="parse"/> (experience is granted by the caller).</summary>
    public static RewardContainer? RewardParse(RewardInfo info, bool parse)
    {
        var item = TotalItemsStorage.GetItem(info.itemId, true, false);
        if (item is null) return null;
        if (parse && item.id != "exp")
            ParseAction(new SectionItemBase { id = item.id, itemId = item.id, action = "add;" + info.ammount.ToString(CultureInfo.InvariantCulture) }, SavePriority.NotImportant, false);
        return new RewardContainer(item, info.ammount);
    }

    /// <summary>
    /// The pack grant: for a case or kit whose text says "pack", its drops, itself and the kits listing
    /// it, in one save. Currency rows go to the wallet, never into item records.
    /// </summary>
    public static bool TryAddPack(SectionItemBase item, bool inversed, SavePriority savePriority, int itemsAmmount)
    {
        if (!IsPack(item, Tokens(Text(item, inversed)))) return false;
        var list = GeneratePackItems(item, itemsAmmount);
        foreach (var kit in TotalItemsStorage.Items)
            if (kit.typeInfo == SectionItemType.kit && kit.belongedSection.Contains(item.itemId))
                list.Add(new ItemInfo(kit.id, itemsAmmount, nameof(SectionItemType.kit)));
        AddItemsAndCurrencies(list, savePriority);
        return true;
    }

    /// <summary>One entry per drop row of the pack's table, then the pack itself.</summary>
    public static List<ItemInfo> GeneratePackItems(SectionItemBase item, int ammount)
    {
        var list = new List<ItemInfo>();
        foreach (var row in RouletteLogic.GetSectionDropItemsList(item.itemId, -1))
            list.Add(new ItemInfo(row.itemId, ammount, TotalItemsStorage.GetItem(row.itemId, true, false)?.typeInfo.ToString()));
        list.Add(new ItemInfo(item.itemId, ammount, item.BaseItem?.typeInfo.ToString()));
        return list;
    }

    /// <summary>Runs side actions in order, each as a fresh entry about its own item.</summary>
    public static void ParseCustomActions(List<ItemSelfAction> actions, SavePriority savePriority)
    {
        foreach (var a in actions)
            Apply(new SectionItemBase { id = a.info, itemId = a.info, action = a.action }, savePriority, false);
    }

    // The checks mirror the branches of Apply, so that an action that passes them runs to its end.
    private static string? Check(string entryId, string itemId, string text, bool inversed, int depth)
    {
        if (depth > MaxSideActionDepth) return "side actions nest deeper than " + MaxSideActionDepth;
        var tokens = Tokens(text);
        if (Has(tokens, "CallEvent"))
            return CallEventRegistry.Contains(entryId, At(tokens, 1)) ? null : "\"CallEvent\" names " + entryId + "." + At(tokens, 1) + ", which item actions may not call";
        var record = TotalItemsStorage.Items.FirstOrDefault(i => i.id == itemId);
        if (record is null) return "no catalogue item " + itemId;
        var entry = new SectionItemBase { id = entryId, itemId = itemId, action = text };
        if (!Has(tokens, "add"))
        {
            if (Has(tokens, "remove") && !IsPack(entry, tokens) && tokens.Count >= 2 && Amount(tokens) is null)
                return "the amount \"" + At(tokens, 1) + "\" is not a whole number up to " + MaxAmount;
        }
        else if (record.typeInfo == SectionItemType.currency)
        {
            if (!Enum.TryParse<CostType>(itemId, false, out var type) || !Enum.IsDefined(type) || type.ToString() != itemId) return "no currency " + itemId;
            if (Amount(tokens) is null) return "the amount \"" + At(tokens, 1) + "\" is not a whole number up to " + MaxAmount;
        }
        else if (!Has(tokens, "kit_group") && !IsPack(entry, tokens))
        {
            if (Amount(tokens) is null) return "the amount \"" + At(tokens, 1) + "\" is not a whole number up to " + MaxAmount;
            if (Has(tokens, "ForPeriod") && Hours(At(tokens, 2)) is null) return "the hours \"" + At(tokens, 2) + "\" are not a number";
            if (!Has(tokens, "ForPeriod") && Has(tokens, "UntilDate") && Date(At(tokens, 2)) is null) return "the date \"" + At(tokens, 2) + "\" is not a date";
        }
        foreach (var side in inversed ? record.onRemoveActions : record.onAddActions)
        {
            var problem = Check(side.info, side.info, side.action, false, depth + 1);
            if (problem is not null) return "side action of " + itemId + ": " + problem;
        }
        return null;
    }

    private static void Apply(SectionItemBase item, SavePriority savePriority, bool inversed)
    {
        var tokens = Tokens(Text(item, inversed));
        if (Has(tokens, "CallEvent"))
        {
            CallEventRegistry.TryRun(item.id, At(tokens, 1));
            return;
        }
        var record = item.BaseItem;
        if (record is null) return;
        var section = record.typeInfo.ToString();
        if (!Has(tokens, "add"))
        {
            if (Has(tokens, "remove"))
            {
                if (Has(tokens, "if_exist") && !ItemExist(item.itemId)) return;
                if (!TryAddPack(item, inversed, savePriority, -1))
                {
                    if (tokens.Count >= 2) RemoveItem(item.itemId, Amount(tokens)!.Value);
                    else RemoveItem(item.itemId);
                }
            }
        }
        else if (record.typeInfo == SectionItemType.currency)
        {
            CurrencyMain.UpdateCurrency(Enum.Parse<CostType>(item.itemId), CurrencyUpdateType.Add, Amount(tokens)!.Value, savePriority);
        }
        else if (Has(tokens, "kit_group"))
        {
            var list = new List<ItemInfo>();
            foreach (var offer in NativeAdsStorage.Ads)
                if (offer.BaseItem is { typeInfo: SectionItemType.kit } kit && kit.belongedSection.Contains(item.itemId))
                    list.AddRange(GeneratePackItems(offer, 1));
            list.Add(new ItemInfo(item.itemId, 1, section));
            AddItemsAndCurrencies(list, savePriority);
            CustomizationInitializator.Refresh();
        }
        else if (TryAddPack(item, inversed, savePriority, 1))
        {
        }
        else if (Has(tokens, "ForPeriod"))
        {
            AddItemForPeriod(item.itemId, Amount(tokens)!.Value, Hours(At(tokens, 2))!.Value, section, savePriority);
        }
        else if (Has(tokens, "UntilDate"))
        {
            var hours = (float)(Date(At(tokens, 2))!.Value - CurrencyMain.Now()).TotalHours;
            AddItemForPeriod(item.itemId, Amount(tokens)!.Value, hours, section, savePriority);
        }
        else if (Has(tokens, "if_not_exist") && ItemExist(item.itemId))
        {
            return;
        }
        else
        {
            AddItem(item.itemId, Amount(tokens)!.Value, section, savePriority);
        }
        ParseCustomActions(inversed ? record.onRemoveActions : record.onAddActions, savePriority);
    }

    // Item records for items, the wallet for currencies.
    private static void AddItemsAndCurrencies(List<ItemInfo> list, SavePriority savePriority)
    {
        var items = new List<ItemInfo>();
        foreach (var entry in list)
        {
            if (TotalItemsStorage.Items.FirstOrDefault(i => i.id == entry.id) is { typeInfo: SectionItemType.currency }
                && Enum.TryParse<CostType>(entry.id, false, out var type) && Enum.IsDefined(type))
                CurrencyMain.UpdateCurrency(type, CurrencyUpdateType.Add, entry.ammount, savePriority);
            else
                items.Add(entry);
        }
        if (items.Count > 0) AddItems(items, savePriority);
    }

    private static bool IsPack(SectionItemBase item, List<string> tokens) =>
        Has(tokens, "pack") && item.BaseItem is { typeInfo: SectionItemType.lootbox or SectionItemType.kit };

    private static string Text(SectionItemBase item, bool inversed) => inversed ? item.inversedAction : item.action;

    private static List<string> Tokens(string? text) => [.. (text ?? "").Split(';')];

    private static bool Has(List<string> tokens, string word) => tokens.Any(t => t.Contains(word, StringComparison.Ordinal));

    private static string At(List<string> tokens, int index) => index < tokens.Count ? tokens[index] : "";

    private static int? Amount(List<string> tokens) =>
        int.TryParse(At(tokens, 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && Math.Abs((long)n) <= MaxAmount ? n : null;

    private static float? Hours(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && float.IsFinite(h) && Math.Abs(h) <= 24f * 366 * 100 ? h : null;

    private static DateTime? Date(string text) => ParseDate(text);
}
