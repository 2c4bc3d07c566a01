/*
 * Tests two things a player meets around the menu: the news pop-up and the tutorial. The news
 * tests swap in their own NewsStorage table, show it through NewsManager and follow the ids of
 * shown entries into Preferences. The tutorial tests give TutorialManager their own settings, then
 * drive TutorialBlock objects and ranks to see which step is required and which blocks are
 * visible. Both systems keep static state, so tests that imitate a restart reset it by hand and
 * let the stored values speak.
 */
using Engine.Assets;
using Engine.Content;
using Engine.Objects;
using Engine.Scenes;
using Engine.Storage;
using Game;
using Helpers;
using RankAndExperience;
using TutorialSystem;
using UI.Messages;
using static UI.Messages.NewsStorage;

namespace GameTests.Shell;

public sealed class NewsTests : GameTest
{
    private readonly NewsStorage table = new();

    public NewsTests()
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = System.IO.Path.Combine(AppContext.BaseDirectory, "resources");
        // Only the news path is redirected; everything else loads from the real resources. As the
        // same table object is returned each time, tests can change its entries after the
        // constructor has run.
        GameAssets.Loader = (path, type) => path == NewsStorage.Path ? table : Resources.Load(path, type);
        EngineObject.Instantiate(Resources.Load<GameObject>("UI/MessageCanvas")!);
    }

    /// <summary>
    /// The title carries markup on purpose, so that a tile showing it as formatting instead of text
    /// is noticed.
    /// </summary>
    private static NewsContainer Entry(string id, bool active = true, params ActionBlock[] actions) =>
        new() { id = id, active = active, displayName = "<b>" + id + "</b>", description = "text of " + id, actions = [.. actions] };

    private static NewsBlock[] Tiles() => [.. Finder.All<NewsBlock>().Where(t => t.GameObject.ActiveInHierarchy)];

    [Fact]
    public void Unseen_active_entries_show_once_together_and_are_remembered()
    {
        table.news = [Entry("a"), Entry("off", active: false), Entry("b")];
        Assert.True(NewsManager.TryShowLatest());
        Host.RunFrames(2);
        Assert.Equal(["a", "b"], Tiles().Select(t => t.SectionItemInfo!.id));
        // Ids are stored in table order, joined by semicolons. The inactive entry is left out, so
        // it is not marked as seen.
        Assert.Equal("a;b", Preferences.GetString(ShownKey));
        MessageManager.LastBuilt!.Close();

        Assert.False(NewsManager.TryShowLatest()); // a later menu start in the run
        table.news.Add(Entry("c"));
        Restart();
        // Clears the shown ids held in memory, so they have to be read back from Preferences; a
        // and b are known from there and c is added behind them.
        NewsStorage.ResetShownForTests();
        Assert.True(NewsManager.TryShowLatest());
        Host.RunFrames(2);
        Assert.Equal("a;b;c", Preferences.GetString(ShownKey));
    }

    [Fact]
    public void Titles_show_their_markup_as_text()
    {
        table.news = [Entry("x")];
        NewsManager.TryShowLatest();
        Host.RunFrames(2);
        // The tile holds the escaped form, which makes the tags appear as letters on screen.
        Assert.Equal(Engine.UI.RichText.Escape("<b>x</b>"), Tiles().Single().headerField!.Value);
    }

    [Fact]
    public void A_section_command_opens_the_menu_there_and_every_button_closes_the_news()
    {
        var nav = new GameObject("menu").AddComponent<UIMain>();
        var opened = new List<string>();
        foreach (var n in new[] { "shop", "cases" })
        {
            var section = new UIMain.UiSection { path = n };
            section.open.AddListener(() => opened.Add(n));
            nav.sections.Add(section);
        }
        table.news = [Entry("a", true, new ActionBlock { displayName = "Go", value = "GoToSection;shop/cases" }, new ActionBlock { displayName = "Bare", value = "GoToSection" })];
        // The menu's own start may open sections, so it is given a frame and the log is cleared
        // before the news comes up.
        Host.RunFrames(1);
        opened.Clear();
        NewsManager.TryShowLatest();
        Host.RunFrames(2);
        var buttons = Finder.All<NewsButtonActionParser>().Where(b => b.GameObject.ActiveInHierarchy).ToArray();
        Assert.Equal(["GoToSection;shop/cases", "GoToSection"], buttons.Select(b => b.Command));
        buttons[1].Parse(); // no path: only closes
        Assert.False(MessageManager.PopUpIsOpened);
        Assert.Empty(opened);

        // The entry was remembered when first shown. Both the stored key and the copy in memory
        // are cleared to make it unseen again.
        Preferences.DeleteKey(ShownKey);
        NewsStorage.ResetShownForTests();
        NewsManager.TryShowLatest();
        Host.RunFrames(2);
        // Searched for again because the earlier buttons belonged to the window that was closed.
        Finder.All<NewsButtonActionParser>().First(b => b.GameObject.ActiveInHierarchy && b.Command.EndsWith("cases")).Parse();
        // Sections open one per frame, so several frames are needed before both are in the log.
        Host.RunFrames(3);
        Assert.Equal(["shop", "cases"], opened);
        Assert.False(MessageManager.PopUpIsOpened);
    }

    [Fact]
    public void An_entry_with_fewer_actions_than_the_last_one_hides_the_buttons_it_does_not_use()
    {
        table.news = [Entry("a", true, new ActionBlock { value = "x" }, new ActionBlock { value = "y" })];
        NewsManager.TryShowLatest();
        Host.RunFrames(2);
        var tile = Tiles().Single();
        // The same tile is filled a second time with one action instead of two, so the button that
        // held "y" has to be switched off and not keep its old command.
        tile.GenerateUI(Entry("b", true, new ActionBlock { value = "z" }));
        Assert.Equal(["z"], tile.GetComponentsInChildren<NewsButtonActionParser>(includeInactive: false).Select(b => b.Command));
    }

    [Fact]
    public void The_menu_shows_one_start_up_pop_up_and_the_second_start_raises_its_event_only_when_none_showed()
    {
        var seconds = 0;
        // Each call is a fresh menu start; the listener is added before the frame in which the
        // menu decides what to show.
        UIMain Menu()
        {
            var nav = new GameObject("menu").AddComponent<UIMain>();
            nav.onSecondOpen.AddListener(() => seconds++);
            Host.RunFrames(1);
            return nav;
        }
        table.news = [Entry("a")];
        // Two runs are already counted, so asking the prompt now would make three and show it. The
        // count still being 2 afterwards proves that the news came first and the prompt was not
        // asked.
        Preferences.SetInt(UI.VotePopUp.vt_Main.LaunchesKey, 2); // the rate prompt is due too
        Menu();
        Assert.Single(Finder.All<NewsManager>());
        Assert.Equal(2, Preferences.GetInt(UI.VotePopUp.vt_Main.LaunchesKey)); // the prompt wasn't asked
        MessageManager.LastBuilt!.Close();
        Assert.Equal(0, seconds);

        // With the first launch of the session marked as past, the prompt stays away, and the news
        // has been seen. Nothing pops up, so the second-open event is raised.
        UI.VotePopUp.vt_Main.FirstLaunchInSession = false;
        Menu();
        Assert.Equal(1, seconds);
    }
}

/// <summary>
/// Each test assigns its own steps to the shared settings object and then reads RequiredStep or the
/// visibility that blocks report. A new player is the starting point; tests about returning players
/// change that flag themselves.
/// </summary>
public sealed class TutorialTests : GameTest
{
    private readonly TutorialSettings settings = new();

    public TutorialTests()
    {
        TutorialManager.TutorialSettings = settings;
        StatesBasedActionController.IsNewUser = true;
    }

    /// <summary>
    /// By default the step asks for level 0, which every rank used here meets, and has a single
    /// micro step, so one report finishes it.
    /// </summary>
    private static TutorialStep Step(string key, int priority = 0, StepActivationTrigger trigger = StepActivationTrigger.UserLevelAchived, string value = "0", int micro = 1) =>
        new() { key = key, priority = priority, activationTrigger = trigger, value = value, microStepsCount = micro };

    /// <summary>
    /// The listener and the keys are set before the frame in which the block starts, so its first
    /// visibility is recorded too. The last item of Shown is the current state.
    /// </summary>
    private (TutorialBlock Block, List<bool> Shown) Block(params string[] keys)
    {
        var block = new GameObject("block").AddComponent<TutorialBlock>();
        var shown = new List<bool>();
        block.vizualization.events.Add(new BoolEventContainer());
        block.vizualization.events[0].action.AddListener(shown.Add);
        block.keys = [.. keys];
        Host.RunFrames(1);
        return (block, shown);
    }

    public static TheoryData<string, string?> Required => new()
    {
        { "tie: first listed", "a" },
        { "lower priority wins", "low" },
        { "finished key inside a longer key", "other" },
        { "rank too low", null },
        { "response holds", "resp" },
        { "returning player", null },
        { "returning player, test mode", "a" },
        { "inactive", null },
    };

    [Theory]
    [MemberData(nameof(Required))]
    public void The_required_step(string situation, string? expected)
    {
        // Rank 1 is below the 3 asked for in the "rank too low" case, which therefore has no step
        // to offer.
        RankSystemMain.CurrentRank = 1;
        settings.tutorialSteps = situation switch
        {
            "tie: first listed" => [Step("a", 1), Step("b", 1)],
            "lower priority wins" => [Step("a", 2), Step("low", 1)],
            "finished key inside a longer key" => [Step("shop"), Step("shop_open"), Step("other", 5)],
            "rank too low" => [Step("a", value: "3")],
            "response holds" => [Step("resp", trigger: StepActivationTrigger.OnResponse), Step("a", 9)],
            _ => [Step("a")],
        };
        // Finished keys are matched as parts of longer ones: "shop" also rules out "shop_open", so
        // "other" is next despite its higher priority number.
        if (situation.StartsWith("finished")) TutorialManager.SkippedSteps.Add("shop");
        // A response step is due when the last response contains its key; "resp" is found inside
        // "menu_resp_shown".
        if (situation == "response holds") TutorialManager.LastResponse = "menu_resp_shown";
        if (situation.StartsWith("returning"))
        {
            StatesBasedActionController.IsNewUser = false;
            new GameObject("clock").AddComponent<ServerTimePinger>();
            // Saved experience together with the cleared new-user flag makes a returning player,
            // who gets no step unless test mode is on.
            Utility.SavingStorage.Save(new Utility.SaveContainer(RankSystemMain.ExperienceKey, "250"), Utility.SavePriority.NotImportant, false);
        }
        settings.isTestMode = situation.EndsWith("test mode");
        settings.isActive = situation != "inactive";
        Assert.Equal(expected, TutorialManager.RequiredStep?.key);
    }

    [Fact]
    public void Groups_show_for_their_micro_step_and_out_of_turn_reports_are_ignored()
    {
        // Twelve micro steps are used so that the count passes 10, where a key ending in _1
        // matches again.
        settings.tutorialSteps = [Step("st", micro: 12), Step("next", 5)];
        var (whole, wholeShown) = Block("st");
        var (one, oneShown) = Block("st_1");
        var (foreign, _) = Block("elsewhere");
        // A key without a number is visible for the whole step, while "st_1" waits for micro step
        // 1.
        Assert.True(wholeShown[^1]);
        Assert.False(oneShown[^1]);

        foreign.SetMicroStep(1);  // not the step's block
        one.SetMicroStep(2);      // out of sequence
        // Neither report moved the count: one came from a block without the step's key, the other
        // skipped number 1.
        Assert.Equal(0, TutorialManager.MicroStep);
        one.SetMicroStep(1);
        Assert.True(oneShown[^1]);
        one.SetMicroStep(2);
        Assert.False(oneShown[^1]);
        for (var i = 3; i <= 10; i++) one.SetMicroStep(i);
        Assert.True(oneShown[^1]); // "st_10" holds "st_1"
        Assert.True(one.GetCondition());
        one.SetMicroStep(11);
        one.SetMicroStep(12);     // the last: finished
        // The twelfth report completes the step, so the next one by priority takes over and the
        // block of the finished step hides.
        Assert.Equal("next", TutorialManager.RequiredStep?.key);
        Assert.False(wholeShown[^1]);
        _ = whole;
    }

    [Fact]
    public void A_one_micro_step_step_finishes_at_the_first_report_and_stays_finished_after_a_restart()
    {
        settings.tutorialSteps = [Step("first"), Step("second", 1)];
        var (block, _) = Block("first");
        block.MicroStepIncrease();
        Assert.Equal("second", TutorialManager.RequiredStep?.key);
        Assert.Equal("first", Preferences.GetString(TutorialManager.SkippedKey));
        // Skipping finishes whatever step is current, here "second", although this block only has
        // the key "first". Finished keys are stored joined by a slash.
        block.SkipCurrentStep();
        Assert.Equal("first/second", Preferences.GetString(TutorialManager.SkippedKey));

        Restart();
        TutorialManager.ResetForTests();
        // Assigned again after the reset, so the same two steps are judged against the finished
        // keys read from Preferences.
        TutorialManager.TutorialSettings = settings;
        StatesBasedActionController.IsNewUser = false; // the backend knows the player by now
        Assert.Null(TutorialManager.RequiredStep);
        // The player still counts as new although the backend flag now says otherwise, so the null
        // step above comes from both steps being finished.
        Assert.True(TutorialManager.IsNewPlayer);
    }

    [Fact]
    public void The_first_experience_of_the_run_does_not_end_the_tutorial_halfway()
    {
        settings.tutorialSteps = [Step("run")];
        StatesBasedActionController.IsNewUser = false; // offline: the backend never said
        // The step is read before any experience exists. The 100 points saved below would look
        // like a returning player's, yet must not change the answer within the run.
        Assert.Equal("run", TutorialManager.RequiredStep?.key);
        new GameObject("clock").AddComponent<ServerTimePinger>();
        RankSystemMain.IncreaseExperience(100, updateSavedData: true);
        Assert.Equal("run", TutorialManager.RequiredStep?.key);
    }

    [Fact]
    public void A_new_rank_shows_its_step_without_a_block_registering()
    {
        settings.tutorialSteps = [Step("later", value: "2")];
        RankSystemMain.CurrentRank = 1;
        var (_, shown) = Block("later");
        Assert.False(shown[^1]);
        // Raising the rank is the only change made; the existing block has to become visible by
        // the next frame without a new registration.
        RankSystemMain.CurrentRank = 2;
        Host.RunFrames(1);
        Assert.True(shown[^1]);
    }

    [Fact]
    public void A_block_announces_its_response_before_it_registers()
    {
        settings.tutorialSteps = [Step("in_map", trigger: StepActivationTrigger.OnResponse, micro: 2)];
        // Built by hand because responseKey must be set before the first frame, and the Block
        // helper has already run that frame when it returns.
        var block = new GameObject("block").AddComponent<TutorialBlock>();
        var shown = new List<bool>();
        block.vizualization.events.Add(new BoolEventContainer());
        block.vizualization.events[0].action.AddListener(shown.Add);
        // The number in the key is the micro step, so this block belongs to the very start of
        // "in_map", before any report.
        block.keys = ["in_map_0"];
        block.responseKey = "in_map";
        Host.RunFrames(1);
        // The block first hides, then shows once its own response has made the step due.
        // Announcing it only after registering would leave the step inactive at registration.
        Assert.Equal([false, true], shown.Take(2));
    }
}
