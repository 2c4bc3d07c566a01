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
        Assert.Equal(TotalItemsStorage.MaxRarity + 1, TotalItemsStorage.RarityColors.Count);
        foreach (var item in items)
        {
            // "_temp" marks a rental; inside a catalogue id it would be cut out on every lookup.
            Assert.DoesNotContain("_temp", item.id);
            Assert.DoesNotContain(";", item.id);
            Assert.DoesNotContain("/", item.id);
            Assert.False(string.IsNullOrWhiteSpace(item.displayName), item.id);
            Assert.False(string.IsNullOrWhiteSpace(item.iconName), item.id);
            Assert.InRange(item.rarity, 0, TotalItemsStorage.MaxRarity);
        }
        foreach (var kind in new[] { SectionItemType.skin, SectionItemType.other, SectionItemType.handsitem, SectionItemType.kit, SectionItemType.lootbox, SectionItemType.currency, SectionItemType.map })
            Assert.Contains(items, i => i.typeInfo == kind);
    }

    [Fact]
    public void Kits_drops_and_currencies_name_items_that_exist()
    {
        var byId = TotalItemsStorage.Items.ToDictionary(i => i.id);
        foreach (var kit in byId.Values.Where(i => i.typeInfo == SectionItemType.kit))
        {
            var parts = kit.renderOptions.SelectMany(o => o.renderSteps).Where(s => s.renderType == RenderType.ItemInfo).ToList();
            Assert.NotEmpty(parts);
            foreach (var step in parts)
            {
                var (group, id) = (step.renderInfo.Split('/')[0], step.renderInfo.Split('/')[1]);
                Assert.True(byId.TryGetValue(id, out var part), kit.id + " names " + id);
                Assert.Equal(part!.typeInfo.ToString(), group);
            }
        }
        foreach (var row in RouletteStorage.Items) Assert.True(byId.ContainsKey(row.itemId), row.id);
        foreach (var pack in byId.Values.Where(i => i.typeInfo == SectionItemType.lootbox))
            Assert.NotEmpty(RouletteLogic.GetSectionDropItemsList(pack.id, -1));
        foreach (var row in CurrencyStorage.Currencies)
        {
            Assert.Equal(SectionItemType.currency, byId[CurrencyMain.Id(row.type)].typeInfo);
            Assert.All(row.changes, g => Assert.True(g.cooldown > 0, g.id));
        }
        Assert.Contains(CurrencyStorage.Storage!.disposeEvents, e => e.id == "PlayEnergy" && e.value < 0);
        Assert.NotNull(NativeAdsStorage.Storage);
    }
}
