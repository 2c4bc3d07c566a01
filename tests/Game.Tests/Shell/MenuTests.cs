using System.Numerics;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Runtime;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Gameplay;
using GameTests.Gameplay.Flow;
using UI.Messages;

namespace GameTests.Shell;

/// <summary>The menu scene with keyboard and mouse: every map to play from the maps screen, and quitting, asked first.</summary>
public sealed class MenuTests : MapFixture
{
    public MenuTests()
    {
        UiSystem.ScreenSize = new Vector2(1280, 720);
        EventSystem.InputSource = new InputSystemSource();
        EngineObject.Instantiate(Engine.Assets.Resources.Load<GameObject>("UI/MessageCanvas")!);
        // No backend here, as when the boot finds none: no event pops up over the menu at start.
        Helpers.StatesBasedActionController.ConnectionProblems = true;
        SceneManager.LoadScene("Menu");
        Host.RunFrames(5);
    }

    private void Back()
    {
        Sim.Tap(Key.Escape);
        Host.RunFrames(2);
    }

    private static QuitPrompt Prompt => Finder.First<QuitPrompt>()!;

    public static TheoryData<string> Maps => new(MapsSystem.MapsManager.MapIds);

    /// <summary>Opens the maps screen from the menu's section button and presses the map's tile; returns its pop-up.</summary>
    internal static MapInfoPopUP OpenMapPopUp(HeadlessHost host, string section, string map)
    {
        GameObject.Find("Maps " + section)!.GetComponent<Button>()!.Press();
        host.RunFrames(2);
        var tile = Finder.All<MapsSystem.MapsScreen.ScreenTile>().Single(t => t.GameObject.ActiveInHierarchy && t.MapInfo?.id == map);
        tile.button!.Press();
        host.RunFrames(2);
        return Finder.All<MapInfoPopUP>().Single(p => p.GameObject.ActiveInHierarchy);
    }

    internal static Button PopUpButton(MapInfoPopUP popUp) =>
        popUp.GetComponentsInChildren<InfoMesButtonUI>().Single(b => b.GameObject.ActiveInHierarchy).button!;

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_map_is_played_from_its_tile_on_the_maps_screen(string map)
    {
        // Enough coins for any map that is for sale: the pop-up unlocks it first, then plays it.
        Marketplace.CurrencyMain.UpdateCurrency(Marketplace.CostType.soft, Marketplace.CurrencyUpdateType.Replace, 10000, Utility.SavePriority.NotImportant);
        var popUp = OpenMapPopUp(Host, "All maps", map);
        var button = PopUpButton(popUp);
        if (button.GetComponentInChildren<Text>()!.Value.Contains("UNLOCK NOW", StringComparison.Ordinal))
        {
            button.Press();
            Assert.True(Host.RunUntil(() => Finder.All<MapInfoPopUP>().Any(p => p.GameObject.ActiveInHierarchy && p != popUp), 120), map + " reopens with its play button once bought");
            popUp = Finder.All<MapInfoPopUP>().Single(p => p.GameObject.ActiveInHierarchy);
            button = PopUpButton(popUp);
        }
        Assert.StartsWith("PLAY", button.GetComponentInChildren<Text>()!.Value, StringComparison.Ordinal);
        button.Press();
        Assert.True(Host.RunUntil(() => GameplayManager.LocalPlayer.Exists(), 600), map + " spawns the player");
        Assert.Equal([map, "Main"], SceneManager.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void The_maps_screen_takes_the_wheel_also_between_its_tiles()
    {
        OpenMapPopUp(Host, "All maps", "Outpost").Close(true);
        Host.RunFrames(2);
        var scroll = Finder.All<ScrollRect>().Single(r => r.GameObject.ActiveInHierarchy && r.GetComponentInChildren<MapsSystem.MapBlock>() is not null);
        Assert.True(scroll.Content!.Rect.Height > scroll.GameObject.RectTransform!.Rect.Height, "the grid is taller than its view");
        // The middle of the screen lies in the gap between two columns of tiles.
        var top = EventSystem.RaycastAll(new Vector2(640, 400))[0];
        Assert.Same(scroll, top.GetComponentInParent<ScrollRect>());
    }

    [Fact]
    public void The_menus_maps_section_opens_the_maps_screen_and_the_back_key_closes_it()
    {
        UIMain.GoToSection("maps");
        Host.RunFrames(2);
        var screen = Finder.First<MapsSystem.MapsScreen>()!;
        Assert.True(screen.IsOpen);
        Assert.Equal(12, Finder.All<MapsSystem.MapsScreen.ScreenTile>().Count(t => t.GameObject.ActiveInHierarchy));
        Back();
        Assert.False(screen.IsOpen);
        Assert.False(Prompt.Asking);
    }

    [Fact]
    public void The_back_key_at_the_menu_root_asks_before_quitting_and_quit_quits()
    {
        Back();
        Assert.True(Prompt.Asking);
        Assert.True(MessageManager.PopUpIsOpened);
        // The back key closes the question, not the game, and does not ask again in the same press.
        Back();
        Assert.False(Prompt.Asking);
        Assert.False(MessageManager.PopUpIsOpened);
        Assert.False(Application.IsQuitRequested);

        GameObject.Find("Quit")!.GetComponent<Button>()!.Press();
        Host.RunFrames(1);
        Assert.True(Prompt.Asking);
        Finder.All<Button>().First(b => b.GetComponentInChildren<Text>()?.Value == "Quit" && b.GameObject.Name != "Quit").Press();
        Host.RunFrames(1);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void With_the_settings_open_the_back_key_closes_them_first()
    {
        GameObject.Find("SettingsButton")!.GetComponent<Button>()!.Press();
        Host.RunFrames(20);
        Assert.True(GameObject.Find("SettingsPanel")!.ActiveInHierarchy);
        Back();
        Host.RunFrames(30);
        Assert.Null(GameObject.Find("SettingsPanel"));
        Assert.False(Prompt.Asking);
        Back();
        Assert.True(Prompt.Asking);
    }
}
