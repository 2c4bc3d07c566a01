/*
 * Loads the real Menu scene, opens the customization screen through its button, and then leaves it
 * by section path. Frames are run after the load, the click and the navigation so that the scene
 * can react before it is checked.
 */
using Customization;
using Engine.Scenes;
using GameTests.CoreUi;
using Marketplace;

namespace GameTests.Economy.Looks;

/// <summary>The shipped menu: its Customize button and the path a case tile's "Buy more" takes.</summary>
public class MenuCustomizationTests : ContentSceneTest
{
    [Fact]
    public void Customize_opens_the_screen_with_its_figure_and_buy_more_goes_to_the_shop()
    {
        Load("Menu");
        Host.RunFrames(5);
        Click(Named("Customize"));
        Host.RunFrames(2);
        var screen = Finder.First<CustomizationScreen>()!;
        Assert.True(screen.IsOpen);
        Assert.Equal(CustomizationScreen.Tabs.Length, screen.OwnedList!.sectionsFilters.Count);
        Assert.NotEmpty(screen.myItems);
        Assert.NotNull(screen.FigurePreview!.Equipped);

        // Navigating by path has to close the open screen as well as open the shop, so both are
        // asserted.
        UIMain.GoToSection("customization/shop/cases");
        Host.RunFrames(2);
        Assert.False(screen.IsOpen);
        Assert.True(Finder.First<ShopScreen>()!.IsOpen);
    }
}
