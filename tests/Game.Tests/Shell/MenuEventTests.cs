/*
 * Loads the real menu scene and checks its start-up event pop-up and its events list, with and
 * without a connection. The constructor prepares screen, input, message canvas and clock, then
 * Menu sets the connection flag and loads the scene. Tests act through key taps and button
 * presses, run a few frames so the interface can react, and look for the results among the live
 * objects.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Scenes;
using Engine.UI;
using GameTests.Gameplay.Flow;
using Helpers;
using InGameEventsSystem;
using UI.Messages;

namespace GameTests.Shell;

/// <summary>The menu scene's start-up event and its events list, with the shipped events.</summary>
public sealed class MenuEventTests : MapFixture
{
    public MenuEventTests()
    {
        UiSystem.ScreenSize = new Vector2(1280, 720);
        EventSystem.InputSource = new InputSystemSource();
        EngineObject.Instantiate(Engine.Assets.Resources.Load<GameObject>("UI/MessageCanvas")!);
        new GameObject("clock").AddComponent<ServerTimePinger>();
    }

    private void Menu(bool connected)
    {
        // Set before the scene loads, because the menu decides during its start whether to show
        // the event.
        StatesBasedActionController.ConnectionProblems = !connected;
        SceneManager.LoadScene("Menu");
        Host.RunFrames(5);
    }

    private static GameObject? EventsButton => GameObject.Find("Events button");

    [Fact]
    public void The_running_event_pops_up_at_start_the_back_key_closes_it_and_the_list_shows_it()
    {
        Menu(connected: true);
        Assert.True(MessageManager.PopUpIsOpened);
        Assert.Contains(Finder.All<Text>(), t => t.Value == "Winter sprint");
        Sim.Tap(Key.Escape);
        Host.RunFrames(30);
        Assert.False(MessageManager.PopUpIsOpened);
        // The key press that closed the pop-up must not also reach the quit question.
        Assert.False(Finder.First<QuitPrompt>()!.Asking);

        Assert.Contains(Finder.All<Text>(), t => t.Value == "Events");
        EventsButton!.GetComponentInChildren<Button>()!.Press();
        Host.RunFrames(2);
        var tile = Assert.Single(Finder.All<InGameEventUiBlock>());
        Assert.Equal("winter_sprint", tile.m_eventInfo!.id);
        // Seven days are 168 hours, so a full week left reads 168:00:00, or 167:59:59 a second
        // later; both hours are accepted.
        Assert.Matches(@"^16[78]:[0-5]\d:[0-5]\d$", tile.timer!.Value);
        Sim.Tap(Key.Escape);
        Host.RunFrames(2);
        Assert.Empty(Finder.All<InGameEventUiBlock>());
    }

    [Fact]
    public void A_menu_passed_through_on_the_way_to_a_map_keeps_the_event_for_its_next_start()
    {
        // The request is used up by one start: the first load shows nothing, and the second shows
        // the event that was held back.
        UIMain.PassThroughNextStart();
        Menu(connected: true);
        Assert.False(MessageManager.PopUpIsOpened);
        SceneManager.LoadScene("Menu");
        Host.RunFrames(5);
        Assert.True(MessageManager.PopUpIsOpened);
        Assert.Contains(Finder.All<Text>(), t => t.Value == "Winter sprint");
    }

    [Fact]
    public void Without_a_connection_no_event_shows_and_the_events_button_hides()
    {
        Menu(connected: false);
        Assert.False(MessageManager.PopUpIsOpened);
        Assert.DoesNotContain(Finder.All<Text>(), t => t.Value == "Events");
        // Being offline leaves the events system with no events at all, which goes along with the
        // missing button.
        Assert.True(InGameEventsMain.NoEvents);
    }
}
