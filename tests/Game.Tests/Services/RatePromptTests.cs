/*
 * Runs the rate prompt from launch count to store call: vt_Main.Launch counts runs in Preferences
 * and puts up a vt_Mono window on the third, and the window's votes go back to Preferences, where
 * a real vote stops later prompts. The constructor fills the static hooks for assets and store
 * review before anything is launched. Each test then fakes runs with Run, takes the live window
 * from Window and checks stored keys, window state or the calls FakeReview recorded.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Content;
using Engine.Objects;
using Engine.Scenes;
using Engine.Storage;
using Game;
using Platform.Review;
using UI.VotePopUp;

namespace GameTests.Services;

public sealed class RatePromptTests : GameTest
{
    private sealed class FakeReview : IStoreReview
    {
        public readonly List<string> Calls = [];
        public void RequestReviewFlow(Action<bool, object?> completed)
        {
            Calls.Add("request");
            // Both callbacks are answered inside the call, so the whole store flow is over when
            // GoodVote returns. The launch is expected to follow even though false is passed here,
            // and to carry this object along.
            completed(false, "ticket");
        }

        public void LaunchReviewFlow(object? ticket, Action<bool> completed)
        {
            Calls.Add("launch " + ticket);
            completed(false);
        }
    }

    private readonly FakeReview review = new();

    public RatePromptTests()
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        GameAssets.Loader = (path, type) => Resources.Load(path, type);
        EngineObject.Instantiate(Resources.Load<GameObject>("UI/MessageCanvas")!);
        vt_Main.ReviewFactory = () => review;
    }

    // A new run of the game over the same preferences.
    private bool Run()
    {
        // Statics outlive a pretend run, so they are put back by hand. With Launches at zero, only
        // the count kept in Preferences can bring the third run to the prompt.
        vt_Main.FirstLaunchInSession = true;
        vt_Main.Launches = 0;
        return vt_Main.Launch();
    }

    private static vt_Mono? Window() => Finder.All<vt_Mono>().LastOrDefault(w => !w.IsDestroyed);

    [Fact]
    public void Every_third_run_shows_the_prompt_until_the_player_rates()
    {
        Assert.Equal([false, false, true, false, false, true], Enumerable.Range(0, 6).Select(_ => Run()).ToArray());
        // The stored count goes 1, 2 and back to 0 when the prompt shows, so six runs end on 0.
        Assert.Equal(0, Preferences.GetInt(vt_Main.LaunchesKey));
        Assert.False(vt_Main.Launch()); // a second caller in the run
        Assert.Equal(0, Preferences.GetInt(vt_Main.LaunchesKey));

        Window()!.BadVote(3);
        Assert.Equal(3, Preferences.GetInt(vt_Main.VoteKey));
        // Four runs are enough to reach a count of three, so it is the stored vote that holds the
        // prompt back here.
        Assert.All(Enumerable.Range(0, 4), _ => Assert.False(Run()));
    }

    [Fact]
    public void Zero_stars_count_as_not_rated_and_five_hand_over_to_the_store()
    {
        Run(); Run(); Assert.True(Run());
        var window = Window()!;
        window.BadVote(0);
        // A vote of 0 leaves the player unrated, so the same window can still take the five-star
        // vote below.
        Assert.False(vt_Main.CheckVote());
        window.GoodVote();
        Assert.Equal(5, Preferences.GetInt(vt_Main.VoteKey));
        Assert.Equal(["request", "launch ticket"], review.Calls);
        Assert.True(vt_Main.CheckVote());
    }

    [Fact]
    public void The_window_grows_in_stops_then_shrinks_out_and_goes()
    {
        Run(); Run(); Run();
        var window = Window()!;
        Host.RunFrames(1);
        Assert.Equal(vt_Mono.States.Show, window.State);
        Assert.True(window.BodyRect!.LocalScale.X < 1f);
        Host.RunUntil(() => window.State == vt_Mono.States.Stop, 200);
        Assert.Equal(Vector3.One, window.BodyRect.LocalScale);
        window.Hide();
        Host.RunUntil(() => window.IsDestroyed, 200);
        Assert.True(window.IsDestroyed);
        Assert.False(window.CG!.Interactable);
    }

    [Fact]
    public void A_missing_window_counts_the_run_and_shows_nothing()
    {
        // Swapped only after the constructor has loaded the canvas, so it is the window that
        // cannot be found.
        GameAssets.Loader = (_, _) => null;
        Run(); Run();
        Assert.False(Run());
        // The count stays at 3 instead of returning to 0, because it is reset only by a prompt
        // that was really shown.
        Assert.Equal(3, Preferences.GetInt(vt_Main.LaunchesKey));
    }

    /// <summary>
    /// Null stars mean no rating was given. Sending without touching a star answers 5, and a null
    /// press stands for closing the pop-up without a button.
    /// </summary>
    [Theory]
    [InlineData("Send", 5)]
    [InlineData("Not now", null)]
    [InlineData(null, null)]
    public void The_stores_rating_dialog_answers_once(string? press, int? stars)
    {
        var answers = new List<int?>();
        Assert.True(StoreReviewDialog.Show(answers.Add));
        Host.RunFrames(2);
        if (press is null) UI.Messages.MessageManager.LastBuilt!.Close();
        else Finder.All<UI.Messages.InfoMesButtonUI>().Single(b => b.GameObject.ActiveInHierarchy && b.valueField!.Value == press).button!.Press();
        // Comparing the whole list also proves a single call: a second answer, even a null one,
        // would make it longer.
        Assert.Equal([stars], answers);
        Assert.False(UI.Messages.MessageManager.PopUpIsOpened);
    }
}
