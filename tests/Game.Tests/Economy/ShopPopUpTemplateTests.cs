/*
 * Checks which pop-up type and template ZelkMarketplaceUI picks for a catalogue item, using the
 * resource folder that lies beside the test binaries. The constructor registers the game's types,
 * points the loaders at that folder and puts up a marked message canvas, all before a test asks
 * for a pop-up. The tests then read both the returned object and the static
 * MessageManager.lastPopUpRequested. That static state is reset before and after each test so that
 * no request carries over.
 */
using Customization;
using Engine.Objects;
using Engine.Assets;
using Engine.Content;
using Game;
using Marketplace;
using Marketplace.Roulette;
using UI.Messages;

namespace GameTests.Economy;

/// <summary>The shipped pop-up templates, as the shop asks for them.</summary>
public class ShopPopUpTemplateTests : GameTest
{
    public ShopPopUpTemplateTests()
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        GameAssets.Loader = (path, type) => Resources.Load(path, type);
        MessageManager.ResetForTests();
        var canvas = new GameObject("MessageCanvas", true, rect: true);
        canvas.AddComponent<Engine.UI.Canvas>();
        canvas.AddComponent<MessageCanvasMarker>();
    }

    public override void Dispose()
    {
        MessageManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Looks the id up in the catalogue, so it has to exist there. The trailing ! hides a null
    /// result, which Assert.IsType in the callers then reports as a failure.
    /// </summary>
    private static InfoPopUP Show(string id, object[]? extra = null) =>
        ZelkMarketplaceUI.ShowDisplay(TotalItemsStorage.GetItem(id, true, false), "header", "text", 0, [new MessageButton("OK", null, true)], "", null, false, extra)!;

    [Fact]
    public void A_case_gets_the_case_pop_up_with_a_tile_per_drop_and_one_for_coins()
    {
        var popUp = Assert.IsType<CaseInfoPopUp>(Show("case_basic"));
        Assert.Equal(ZelkMarketplaceUI.CasePopUp, MessageManager.lastPopUpRequested);
        var tiles = popUp.content!.Children.Select(c => c.GameObject.GetComponent<ZelkCaseBlock>()!).ToArray();
        Assert.NotEmpty(tiles);
        // Coin drops share a single tile, however many the case has; a case without coins passes
        // too.
        Assert.True(tiles.Count(t => ((SectionItem)t.SectionItemInfo!).typeInfo == SectionItemType.currency) <= 1);
        Assert.All(tiles, t => Assert.Equal(t.SectionItemInfo!.displayName, t.headerField!.Value));
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "Not enough money!")]
    public void A_product_gets_the_product_pop_up_with_its_extra_line(bool withLine, string line)
    {
        var item = TotalItemsStorage.GetItem("soft", true, false)!;
        var popUp = Assert.IsType<MarketInfoPopUP>(Show("soft", withLine ? [item, line] : null));
        Assert.Equal(ZelkMarketplaceUI.ProductPopUp, MessageManager.lastPopUpRequested);
        Assert.Equal(line, popUp.moreInfo!.Value);
        Assert.NotNull(popUp.itemIcon);
    }

    [Fact]
    public void Several_products_get_the_multi_pop_up_with_a_turnable_figure_and_a_button_each()
    {
        var products = MarketplaceItems.Items.Where(p => p.BaseItem is { typeInfo: SectionItemType.kit }).Take(2).ToList();
        // Stops here if the catalogue has fewer than two kits, so the later figure checks can rely
        // on two.
        Assert.Equal(2, products.Count);
        var popUp = Assert.IsType<CustomizationInspectorMulti>(ZelkMarketplaceUI.GenerateMultiMarketDisplay(products, 0, null));
        Assert.Equal(ZelkMarketplaceUI.PopUpMulti, MessageManager.lastPopUpRequested);
        Assert.Equal(products.Select(p => p.itemId), popUp.Items.Select(i => i.id));
        Host.RunFrames(1);
        // There are four figure slots; two products switch on the first two, placed 0.75 to either
        // side of the centre.
        Assert.Equal([true, true, false, false], popUp.itemRotaters.Select(r => r.GameObject.ActiveSelf));
        Assert.Equal([-0.75f, 0.75f], popUp.itemRotaters.Take(2).Select(r => r.Transform.LocalPosition.X));
        Assert.NotNull(popUp.stage!.Texture);
        Assert.Equal(2, popUp.buttonsParent!.Children.Count(c => c.GameObject.ActiveSelf));
    }
}
