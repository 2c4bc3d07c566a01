using System.Numerics;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Gameplay;
using GameTests.Gameplay.Flow;
using UI.Messages;

namespace GameTests.Shell;

/// <summary>The menu scene with keyboard and mouse: every map to play, and quitting, asked first.</summary>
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

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_map_has_a_play_button_in_the_menu(string map)
    {
        GameObject.Find("Play " + map)!.GetComponent<Button>()!.Press();
        Assert.True(Host.RunUntil(() => GameplayManager.LocalPlayer.Exists(), 600), map + " spawns the player");
        Assert.Equal([map, "Main"], SceneManager.LoadedScenes.Select(s => s.Name));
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
