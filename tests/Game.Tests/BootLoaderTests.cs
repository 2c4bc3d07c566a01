/*
 * Covers the boot sequence of SceneLoader, which runs its groups of steps one after another and
 * then loads the menu scene. Boot builds a loader with one step per group and collects the
 * progress it reports. The tests complete steps by setting Result and run frames to see when the
 * next group starts and when MenuLoad appears. The last test covers the connection problem flag
 * that StatesBasedActionController passes to its instances.
 */
using Engine.Objects;
using Engine.Scenes;
using Helpers;
using Utility.SceneManagment;

namespace GameTests;

public class BootLoaderTests : GameTest
{
    private readonly List<float> progress = [];
    private readonly List<string> texts = [];

    /// <summary>
    /// The object stays inactive until the groups and listeners are in place, so activation finds
    /// the loader fully set up. With finishInside, each step sets its result from within its own
    /// start event.
    /// </summary>
    private (SceneLoader Loader, SceneLoadingStep[] Steps) Boot(int groups, bool finishInside = false)
    {
        SceneManager.UseSource(new CodeSceneSource().Add("Menu", _ => { }));
        var go = new GameObject("boot", active: false);
        var loader = go.AddComponent<SceneLoader>();
        loader.loadingSceneName = "Menu";
        var steps = new SceneLoadingStep[groups];
        for (var g = 0; g < groups; g++)
        {
            // Declared inside the loop, so each listener completes its own step and not the last
            // one created.
            var step = steps[g] = go.AddComponent<SceneLoadingStep>();
            var c = new BoolEventContainer();
            if (finishInside) c.action.AddListener(_ => step.Result = true);
            step.onInitialize.events.Add(c);
            loader.stepGroups.Add(new SceneLoader.LoadingStepGroup { id = "g" + g, displayName = "G" + g, steps = [step] });
        }
        loader.onTotalProgressUpdate.AddListener(progress.Add);
        loader.onTotalProgressUpdateString.AddListener(texts.Add);
        go.SetActive(true);
        return (loader, steps);
    }

    [Fact]
    public void Two_groups_report_one_then_half_and_load_the_menu_the_frame_after_the_last()
    {
        var (loader, steps) = Boot(2);
        Host.RunFrames(1);
        Assert.Equal([0f], progress);
        steps[0].Result = true;
        Host.RunFrames(2);
        // In the frame where the first group completes, it counts as done (1/2) and also adds its
        // own full progress (1/2), which gives 1. The next frame reports 1/2 for one group of two.
        Assert.Equal([0f, 1f, 0.5f], progress);
        Assert.True(steps[1].initialized);
        steps[1].Result = false; // a failure completes the step as well
        Host.RunFrames(1);
        // The last group has just completed here; the menu load starts one frame later.
        Assert.Null(loader.MenuLoad);
        Host.RunFrames(1);
        Assert.NotNull(loader.MenuLoad);
        Assert.Equal("G1:1", texts[^1]);
    }

    [Fact]
    public void The_next_group_starts_in_the_frame_the_one_before_completes()
    {
        var (loader, steps) = Boot(3);
        Host.RunFrames(1);
        steps[0].Result = true;
        Host.RunFrames(1);
        // One completed group of three plus its own full progress is 1/3 + 1/3.
        Assert.Equal([0f, 2f / 3], progress);
        Assert.True(steps[1].initialized);
        Assert.False(steps[2].initialized);
        Assert.Equal(1, loader.currentGroup);
    }

    [Fact]
    public void Steps_finishing_inside_their_start_complete_one_group_per_frame()
    {
        var (loader, _) = Boot(3, finishInside: true);
        // By the rule below, the second group gives 2/3 + 1/3 = 1. The third would give 4/3 but is
        // reported as 1.
        Host.RunFrames(4);
        // Each frame's total counts the group just completed plus its own full progress.
        Assert.Equal([2f / 3, 1f, 1f], progress.Take(3));
        Assert.NotNull(loader.MenuLoad);
        // The scene is read on a worker, so the frames it takes depend on the machine: wait on the load, bounded.
        var loaded = SpinWait.SpinUntil(() =>
        {
            Host.RunFrames(1);
            return SceneManager.GetSceneByName("Menu") is not null;
        }, TimeSpan.FromSeconds(10));
        Assert.True(loaded, "the menu did not load");
    }

    [Fact]
    public void Clearing_ConnectionReached_mid_boot_reaches_only_later_groups()
    {
        var (loader, steps) = Boot(3);
        var given = new List<bool>();
        // No frame has run yet, so no step has started and these listeners miss nothing.
        foreach (var s in steps) s.onInitialize.events[0].action.AddListener(given.Add);
        Host.RunFrames(1);
        steps[0].Result = true;
        Host.RunFrames(2);
        // The second group has already started with true. The flag is handed over when a group
        // starts, so the change reaches just the third.
        loader.ConnectionReached = false;
        steps[1].Result = true;
        Host.RunFrames(2);
        Assert.Equal([true, true, false], given);
    }

    [Fact]
    public void Regression_group_without_steps_does_not_stop_the_boot()
    {
        var (loader, _) = Boot(0);
        // A group with no steps has nothing to wait for and must count as complete, or the menu
        // would not load.
        loader.stepGroups.Add(new SceneLoader.LoadingStepGroup { id = "empty" });
        Host.RunFrames(3);
        Assert.NotNull(loader.MenuLoad);
    }

    [Fact]
    public void Flag_change_reaches_loaded_controllers_and_later_ones_see_it_at_awake()
    {
        var seen = new List<string>();
        // The update moment and the listener are set while the object is inactive, because a
        // controller set to awake reports as soon as it is activated.
        StatesBasedActionController Make(string name, UpdateType moment)
        {
            var c = new GameObject(name, active: false).AddComponent<StatesBasedActionController>();
            c.connectionProblems.updateType = moment;
            var e = new BoolEventContainer();
            e.action.AddListener(b => seen.Add(name + ":" + b));
            c.connectionProblems.action.events.Add(e);
            c.GameObject.SetActive(true);
            return c;
        }
        Make("early", UpdateType.onChange);
        // The flag is static. Setting it tells "early", which listens for changes, while "late" is
        // created afterwards and reads the value already set.
        StatesBasedActionController.ConnectionProblems = true;
        Make("late", UpdateType.awake);
        Assert.Equal(["early:True", "late:True"], seen);
    }
}
