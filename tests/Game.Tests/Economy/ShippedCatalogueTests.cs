/*
 * Checks the shipped item, kit, roulette, currency, shop and native advert tables against each
 * other, so that an edit to one cannot leave a dangling reference in another. The constructor
 * directs the static asset loader to the shipped resources, and the tests then read the tables
 * through their storage classes. Most references are resolved through a dictionary of items by id.
 * Many assertions pass the offending id as their message, which tells a maintainer which row to
 * correct.
 */
using AdvertisingSystem;
using Customization;
using Engine.Assets;
using Engine.Content;
using Game;
using Marketplace;
using Marketplace.Roulette;

namespace GameTests.Economy;

/// <summary>The shipped item tables hold together: ids, kinds, rarities, references and growth rules.</summary>
public class ShippedCatalogueTests : GameTest
{
    public ShippedCatalogueTests()
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        GameAssets.Loader = (path, type) => Resources.Load(path, type);
    }

    [Fact]
    public void Every_item_has_a_unique_id_names_an_icon_and_a_rarity_with_a_colour()
    {
        var items = TotalItemsStorage.Items;
        Assert.NotEmpty(items);
        Assert.Equal(items.Count, items.Select(i => i.id).Distinct().Count());
        // Rarities run from 0 to MaxRarity inclusive, so there must be one more colour than the
        // highest value.
        Assert.Equal(TotalItemsStorage.MaxRarity + 1, TotalItemsStorage.RarityColors.Count);
        foreach (var item in items)
        {
            // "_temp" marks a rental; inside a catalogue id it would be cut out on every lookup.
            Assert.DoesNotContain("_temp", item.id);
            // A semicolon separates the parts of a product action such as "add;1".
            Assert.DoesNotContain(";", item.id);
            // A slash separates group from id in a kit's render steps, so an id containing one
            // would be cut short when split.
            Assert.DoesNotContain("/", item.id);
            Assert.False(string.IsNullOrWhiteSpace(item.displayName), item.id);
            Assert.False(string.IsNullOrWhiteSpace(item.iconName), item.id);
            Assert.InRange(item.rarity, 0, TotalItemsStorage.MaxRarity);
        }
        // At least one item of each listed kind must exist, so that checks which loop over a
        // single kind, such as kits or lootboxes, do not pass on nothing.
        foreach (var kind in new[] { SectionItemType.skin, SectionItemType.other, SectionItemType.handsitem, SectionItemType.kit, SectionItemType.lootbox, SectionItemType.currency, SectionItemType.map })
            Assert.Contains(items, i => i.typeInfo == kind);
    }

    [Fact]
    public void Kits_drops_and_currencies_name_items_that_exist()
    {
        // ToDictionary throws on a repeated id, so this test also fails if ids are not unique.
        var byId = TotalItemsStorage.Items.ToDictionary(i => i.id);
        foreach (var kit in byId.Values.Where(i => i.typeInfo == SectionItemType.kit))
        {
            // A kit lists its contents as render steps of type ItemInfo; its other steps are
            // ignored here.
            var parts = kit.renderOptions.SelectMany(o => o.renderSteps).Where(s => s.renderType == RenderType.ItemInfo).ToList();
            Assert.NotEmpty(parts);
            foreach (var step in parts)
            {
                // The text has the form group/id, for example "skin/skin_a". Without a slash the
                // second index throws and the test fails.
                var (group, id) = (step.renderInfo.Split('/')[0], step.renderInfo.Split('/')[1]);
                Assert.True(byId.TryGetValue(id, out var part), kit.id + " names " + id);
                // The group must be the exact enum name of the part's kind, including case.
                Assert.Equal(part!.typeInfo.ToString(), group);
            }
        }
        foreach (var row in RouletteStorage.Items) Assert.True(byId.ContainsKey(row.itemId), row.id);
        foreach (var pack in byId.Values.Where(i => i.typeInfo == SectionItemType.lootbox))
            Assert.NotEmpty(RouletteLogic.GetSectionDropItemsList(pack.id, -1));
        foreach (var row in CurrencyStorage.Currencies)
        {
            // A currency without a catalogue item makes this lookup throw, and an item of another
            // kind fails the comparison.
            Assert.Equal(SectionItemType.currency, byId[CurrencyMain.Id(row.type)].typeInfo);
            Assert.All(row.changes, g => Assert.True(g.cooldown > 0, g.id));
        }
        // The value must be negative: the event takes energy away, and a positive value would give
        // it.
        Assert.Contains(CurrencyStorage.Storage!.disposeEvents, e => e.id == "PlayEnergy" && e.value < 0);
        Assert.NotNull(NativeAdsStorage.Storage);
    }

    [Fact]
    public void The_shop_sells_items_that_exist_with_actions_that_apply()
    {
        var byId = TotalItemsStorage.Items.ToDictionary(i => i.id);
        var products = MarketplaceItems.Items;
        Assert.Equal(products.Count, products.Select(p => p.id).Distinct().Count());
        foreach (var p in products)
        {
            Assert.True(byId.ContainsKey(p.itemId), p.id);
            // Activation dates are stored as id#date entries joined by "&", so either sign in a
            // product id would break that record apart when it is read back.
            Assert.DoesNotContain("#", p.id);
            Assert.DoesNotContain("&", p.id);
            // A discount text must either be empty or yield a price. One that cannot be read would
            // leave the product at full price without any warning.
            Assert.True(p.discountInfo.Length == 0 || p.DiscountPrice is not null, p.id);
            Assert.True(p.action.StartsWith("add;", StringComparison.Ordinal), p.id);
        }
        // Adverts pay for coins; a purchase of every other kind is covered by the starting balance or a pack.
        Assert.Contains(products, p => p.costType == CostType.ad && p.itemId == "soft");
        Assert.Contains(products, p => p.activateCooldown > 0);
        Assert.Contains(products, p => p.discountInfo.Length > 0 && p.discountTime > 0);
        Assert.Contains(products, p => p.discountInfo.Length > 0 && p.discountTime <= 0);
        // Only lootboxes sold without "pack" in their action are held to the ten-row minimum.
        foreach (var box in products.Where(p => byId[p.itemId].typeInfo == SectionItemType.lootbox && !p.action.Contains("pack", StringComparison.Ordinal)))
        {
            var rows = RouletteLogic.GetSectionDropItemsList(box.itemId, 0);
            Assert.True(rows.Count >= 10, box.itemId + " shows ten rows in its pop-ups");
            // At least one row must have a chance above zero, otherwise the box could show prizes
            // but never draw one.
            Assert.Contains(rows, r => r.probability > 0);
        }
        foreach (var offer in NativeAdsStorage.Ads)
        {
            Assert.True(byId.ContainsKey(offer.itemId), offer.id);
            Assert.NotNull(MarketplaceItems.GetProduct(offer.ProductId, true));
        }
        // Every product shows in a tab.
        Assert.Equal(products.Select(p => p.id).Order(), MarketplaceUI.Tabs.SelectMany(MarketplaceUI.SectionProducts).Select(p => p.id).Distinct().Order());
        foreach (var group in NativeAdsStorage.Storage!.adGroups) Assert.Contains(NativeAdsStorage.Ads, o => o.belongedSection.Contains(group.id));
    }
}
