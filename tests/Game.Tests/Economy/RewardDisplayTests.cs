/*
 * Checks how rewards are presented: the text and icon of a single entry, the list in tile and text
 * form, and the image that shows the item held for a group. The constructor installs a small
 * catalogue and rank ladder that the expected texts and icons refer to. Display and GroupImage
 * build the components by hand, so a test needs no scene or prefab file.
 */
using Customization;
using Engine.Objects;
using Engine.UI;
using MapsSystem;
using Marketplace;
using RankAndExperience;
using UI.Messages;
using Utility;

namespace GameTests.Economy;

/// <summary>Reward entries and the reward list, on a catalogue of coins, experience and one item; a ladder [0, 100, 200].</summary>
public class RewardDisplayTests : EconomyTest
{
    public RewardDisplayTests()
    {
        // Ids missing here, such as "gone" and "Meadow", serve as the unknown rewards in the list
        // tests.
        AddAsset(TotalItemsStorage.Path, new TotalItemsStorage
        {
            items =
            [
                new SectionItem { id = "soft", typeInfo = SectionItemType.currency, displayName = "Coins", iconName = "currency_soft", iconGenerateType = IconGenerateType.fromAtlas },
                new SectionItem { id = "exp", typeInfo = SectionItemType.other, displayName = "XP", iconName = "xp" },
                new SectionItem { id = "soft_exp", typeInfo = SectionItemType.other, displayName = "Both" },
                new SectionItem { id = "skin_a", typeInfo = SectionItemType.skin, displayName = "Scout", iconName = "skin_a", iconType = IconType.MarketItem, iconGenerateType = IconGenerateType.fromAtlas },
            ],
        });
        AddAsset(RanksData.Path, new RanksData { ranks = [new Rank { id = "r0", border = 0 }, new Rank { id = "r1", border = 100 }, new Rank { id = "r2", border = 200 }] });
    }

    /// <summary>
    /// Coin icons go by exact amounts, not by ranges that grow: 1, 100 and 500 have their own,
    /// while 50, 0 and −5 share the medium one. Experience icons go by rank, and 300, beyond the
    /// last border of 200, stays at rank 2. The plus sign is fixed text, hence "+ -5 Coins".
    /// </summary>
    public static TheoryData<string, int, float, string, IconType, string> Entries => new()
    {
        // item, amount, the player's experience, icon, atlas, text
        { "soft", 1, 0, "soft", IconType.MarketItem, "+ 1 Coins" },
        { "soft", 50, 0, "b_coins_medium", IconType.MarketItem, "+ 50 Coins" },
        { "soft", 100, 0, "b_coins_max", IconType.MarketItem, "+ 100 Coins" },
        { "soft", 500, 0, "b_coins_big", IconType.MarketItem, "+ 500 Coins" },
        { "soft", 0, 0, "b_coins_medium", IconType.MarketItem, "+ 0 Coins" },
        { "soft", -5, 0, "b_coins_medium", IconType.MarketItem, "+ -5 Coins" },
        // The rank the player holds now (150 is rank 1), not the one the reward leads to.
        { "exp", 100, 150, "rangs_1", IconType.Ranks, "+ 100 XP" },
        { "exp", 30, 0, "rangs_0", IconType.Ranks, "+ 30 XP" },
        // An id with both words ends with the rank icon.
        { "soft_exp", 1, 300, "rangs_2", IconType.Ranks, "+ 1 Both" },
        { "skin_a", 2, 0, "skin_a", IconType.MarketItem, "+ 2 Scout" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_reward_entry_reads_plus_amount_name_with_its_icon_chosen_by_amount_or_rank(string id, int amount, float exp, string icon, IconType atlas, string text)
    {
        ServerTimeArrives(Start);
        // Experience goes in before the entry is built because the icon depends on it: 150 gives
        // rangs_1, and rows with 0 keep the starting rank and get rangs_0.
        if (exp > 0) RankSystemMain.IncreaseExperience(exp, updateSavedData: true);
        var item = TotalItemsStorage.GetItem(id)!;
        var entry = new RewardContainer(item, amount);
        Assert.Equal((icon, atlas, text), (entry.iconName, entry.iconType, entry.displayName));
        Assert.Equal(id, entry.id);
        Assert.Equal(["all"], entry.belongedSection);
        // The entry keeps a reference to the catalogue item itself, not a copy.
        Assert.Same(item, entry.baseItem);
        // Reading the rank for the icon leaves the player's rank statics as they were.
        Assert.Equal(0, RankSystemMain.CurrentRank);
    }

    /// <summary>
    /// Builds a display in one of two forms. Without a content parent and tile prefab it can only
    /// write to its text field; with them it makes one tile per reward.
    /// </summary>
    private static RewardsDisplay Display(bool tiles)
    {
        var go = new GameObject("rewards");
        var display = go.AddComponent<RewardsDisplay>();
        display.list = go.AddComponent<Text>();
        if (!tiles) return display;
        display.content = new GameObject("list").Transform;
        // No tiles are made in advance, so the child count later shows exactly how many the
        // rewards needed.
        display.startContentItemsCount = 0;
        // The template is inactive and stays outside the list, so the display has to switch its
        // copies on before they pass the ActiveSelf filter in the test.
        var template = new GameObject("tile", active: false);
        var block = template.AddComponent<MapRewardBlock>();
        block.headerField = template.AddComponent<Text>();
        display.itemPrefab = template;
        return display;
    }

    [Fact]
    public void The_list_shows_each_reward_in_place_grants_nothing_and_skips_what_is_not_in_the_catalogue()
    {
        var display = Display(tiles: true);
        var before = CurrencyMain.GetCurrency(CostType.soft);
        // The unknown id stands in the middle, so a skipped reward must leave neither an empty
        // tile nor a gap between its neighbours.
        display.UpdateDisplay(
        [
            new RewardInfo { itemId = "soft", ammount = 50 },
            new RewardInfo { itemId = "gone", ammount = 3 },
            new RewardInfo { itemId = "exp", ammount = 30 },
        ]);
        var tiles = display.content!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GetComponent<MapRewardBlock>()!.headerField!.Value);
        Assert.Equal(["+ 50 Coins", "+ 30 XP"], tiles);
        Assert.Equal(["+ 50 Coins", "+ 30 XP"], display.lines);
        // The section name makes no difference here: an arbitrary one still returns the rewards on
        // show.
        Assert.Equal(["soft", "exp"], display.GetSectionItems("anything").Cast<RewardContainer>().Select(r => r.id));
        // Showing a reward must not pay it out, so the balance is the same as before the list was
        // filled.
        Assert.Equal(before, CurrencyMain.GetCurrency(CostType.soft));
        // No pop-up per reward: nothing stacks over the panel.
        Assert.False(MessageManager.PopUpIsOpened);
        Assert.Null(Engine.Scenes.Finder.First<InfoPopUP>());

        // A second list reuses the tiles and hides the rest.
        display.UpdateDisplay([new RewardInfo { itemId = "skin_a", ammount = 1 }]);
        Assert.Equal(["+ 1 Scout"], display.content.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GetComponent<MapRewardBlock>()!.headerField!.Value));
        // Two children with one active means the spare tile was hidden, not destroyed, and no
        // third was created.
        Assert.Equal(2, display.content.ChildCount);
    }

    [Fact]
    public void Without_tiles_the_list_is_text_and_an_empty_one_says_so()
    {
        var display = Display(tiles: false);
        // Only the coins have a catalogue entry, so the second reward adds no line to the text.
        display.UpdateDisplay([new RewardInfo { itemId = "soft", ammount = 1 }, new RewardInfo { itemId = "Meadow", ammount = 0 }]);
        Assert.Equal("+ 1 Coins", display.list!.Value);
        display.UpdateDisplay([]);
        // Compared with the component's own text, so the wording can change without breaking the
        // test.
        Assert.Equal(display.emptyText, display.list.Value);
    }

    /// <summary>
    /// The image object is created inactive so that its fields, and the stored item, are in place
    /// before it first runs. Callers activate it themselves. Without a generator, the image is the
    /// owner under which the item is looked up.
    /// </summary>
    private static (ItemResourcesLoadToImage Image, GameObject Figure) GroupImage(string group, bool withGenerator)
    {
        var figure = new GameObject("figure");
        var go = new GameObject("image", active: false, rect: true);
        var image = go.AddComponent<ItemResourcesLoadToImage>();
        image.iconPanel = go.Transform;
        image.icon = go.AddComponent<Image>();
        image.itemGroup = group;
        if (withGenerator) image.generator = figure.AddComponent<SelectedItemsController>();
        return (image, figure);
    }

    /// <summary>
    /// The icon appears only when both owner and group match the stored entry. In the third row the
    /// entry belongs to the image although a figure is set as generator; in the fourth the image
    /// asks for "head" while the item is stored under "skin". Both show nothing.
    /// </summary>
    [Theory]
    // group, a figure as generator, where the entry is written, icon shown
    [InlineData("skin", true, "figure", "skin_a")]
    [InlineData("skin", false, "image", "skin_a")]
    [InlineData("skin", true, "image", null)]
    [InlineData("head", true, "figure", null)]
    public void The_group_image_shows_the_icon_of_the_item_its_figures_group_holds(string group, bool withGenerator, string writtenFor, string? shown)
    {
        var texture = new Engine.Assets.Texture2D(8, 8);
        var atlas = new Engine.Assets.SpriteAtlas(texture, [new Engine.Assets.Sprite(texture, new Engine.Mathematics.Rect(0, 0, 8, 8)) { Name = "skin_a" }]);
        IconsLoader.AtlasSource = p => p == "MarketplaceIcons/MarketplaceAtlas" ? atlas : null;
        var (image, figure) = GroupImage(group, withGenerator);
        var owner = writtenFor == "figure" ? (EngineObject)image.generator! : image;
        // Written before activation, under the id derived from the chosen owner; the image reads
        // it once it is switched on and a frame has run.
        CustomItemStorage.UpdateData(CustomizableItem.GeneratorIdOf(owner), "skin", "skin_a", true);
        image.GameObject.SetActive(true);
        Host.RunFrames(1);
        Assert.Equal(shown, image.icon!.Sprite?.Name);
        _ = figure;
    }

    [Fact]
    public void A_group_image_without_a_group_says_so_and_shows_nothing()
    {
        var (image, _) = GroupImage("", false);
        image.GameObject.SetActive(true);
        Host.RunFrames(1);
        Assert.Null(image.icon!.Sprite);
        // The message names the object, "image", so the faulty one can be found from the log.
        Assert.Contains(AllLogged(), l => l.Contains("item group of image is empty", StringComparison.Ordinal));
    }
}
