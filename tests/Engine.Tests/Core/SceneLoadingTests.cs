/*
 * Checks how scenes are listed, loaded, replaced and searched, using scenes built from code
 * instead of files. The constructor installs a source with five scenes and records the load
 * notices; a test then asks SceneManager for a load and runs frames until it has taken effect.
 * Asynchronous loads are polled for a bounded number of frames, so a load that hangs fails an
 * assertion instead of blocking the run. SceneManager is static, which is why the class belongs to
 * the collection that does not run in parallel.
 */
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class SceneLoadingTests : EngineFixture
{
    private readonly List<string> loadedNotices = [];

    public SceneLoadingTests()
    {
        // Menu is registered first and Start third, so the expected build list (Start, Boot, then
        // the rest by name) cannot come out right by insertion order.
        SceneManager.UseSource(new CodeSceneSource()
            .Add("Menu", _ => new GameObject("menu-root"))
            .Add("Boot", _ => new GameObject("boot-root"))
            .Add("Start", _ => new GameObject("start-root"))
            .Add("Alpha", _ => new GameObject("alpha-root"))
            .Add("Broken", _ =>
            {
                // Created before the throw, so the failed build leaves an object behind that the
                // loader has to remove; the failed-load test searches for it by name.
                new GameObject("half-built");
                throw new FormatException("bad content");
            }));
        SceneManager.SceneLoaded += (s, m) => loadedNotices.Add($"{s.Name}:{m}");
    }

    [Fact]
    public void Build_list_puts_start_and_boot_first_then_names_in_order()
    {
        Assert.Equal(["Start", "Boot", "Alpha", "Broken", "Menu"], SceneManager.BuildList);
        // Index 1 is the second entry of the build list, Boot, although Boot was not registered
        // under any number.
        SceneManager.LoadScene(1);
        Frames(1);
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Single_load_replaces_scenes_and_additive_keeps_them()
    {
        SceneManager.LoadScene("Start");
        Frames(1);
        SceneManager.LoadScene("Alpha", LoadSceneMode.Additive);
        Frames(1);
        Assert.Equal(["Start", "Alpha"], SceneManager.LoadedScenes.Select(s => s.Name));
        // An additive load leaves the active scene alone, so Start is still active with Alpha
        // loaded beside it.
        Assert.Equal("Start", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("alpha-root"));

        var kept = new GameObject("kept");
        // Without this the single load of Menu would take the object away together with the scenes
        // it replaces.
        SceneManager.KeepAcrossLoads(kept);
        SceneManager.LoadScene("Menu");
        Frames(1);
        Assert.Equal(["Menu"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Null(GameObject.Find("alpha-root"));
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Equal(["Start:Single", "Alpha:Additive", "Menu:Single"], loadedNotices);
    }

    [Fact]
    public void Async_load_reports_progress_up_to_one_and_completes_after_the_notice()
    {
        var op = SceneManager.LoadSceneAsync("Alpha");
        var progress = new List<float>();
        var order = new List<string>();
        SceneManager.SceneLoaded += (_, _) => order.Add("loaded");
        op.Completed += _ => order.Add("completed");
        for (var i = 0; i < 200 && !op.IsDone; i++)
        {
            // Sampled before the frame and only while the load is unfinished, so the final 1 does
            // not get into the list; that is why the samples are held to 0.9 and the end value is
            // checked separately.
            progress.Add(op.Progress);
            Frames(1);
            if (!op.IsDone) Thread.Sleep(1);
        }
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(["loaded", "completed"], order);
        Assert.Equal("Alpha", op.Scene?.Name);
    }

    /// <summary>
    /// Nowhere fails because the source has no such scene, Broken because its builder throws after
    /// making an object. Both have to end with an error and leave Start untouched.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("Broken")]
    public void A_failed_load_leaves_the_loaded_scenes_as_they_were(string name)
    {
        SceneManager.LoadScene("Start");
        Frames(1);
        var op = SceneManager.LoadSceneAsync(name);
        for (var i = 0; i < 200 && !op.IsDone; i++) { Frames(1); Thread.Sleep(1); }
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Equal(["Start"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(GameObject.Find("start-root"));
        Assert.Null(GameObject.Find("half-built"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_slow_read_is_built_in_the_frame_that_asked_for_it_only_when_reads_are_in_step(bool inStep, int loadedAfterOneFrame)
    {
        // A read that outlasts the frame (a machine under load, or a big scene); out of step it is
        // held until the frame is over, in step it is only slow.
        using var held = new ManualResetEventSlim(inStep);
        SceneManager.UseSource(new SlowSource(new CodeSceneSource().Add("Alpha", _ => new GameObject("alpha-root")), held));
        var before = SceneManager.ReadsInStep;
        SceneManager.ReadsInStep = inStep;
        // ReadsInStep is static, so the old value is put back even when an assertion fails;
        // otherwise later tests would load in the wrong mode.
        try
        {
            var op = SceneManager.LoadSceneAsync("Alpha");
            Frames(1);
            Assert.Equal(loadedAfterOneFrame, SceneManager.LoadedScenes.Count(s => s.Name == "Alpha"));
            held.Set();
            for (var i = 0; i < 200 && !op.IsDone; i++) { Frames(1); Thread.Sleep(1); }
            Assert.True(op.IsDone);
            Assert.NotNull(GameObject.Find("alpha-root"));
        }
        finally { SceneManager.ReadsInStep = before; }
    }

    private sealed class SlowSource(ISceneSource inner, ManualResetEventSlim held) : ISceneSource
    {
        public IEnumerable<string> SceneNames => inner.SceneNames;

        public IScenePlan Prepare(string name, IProgress<float>? progress = null)
        {
            // The sleep makes the read slow in both cases. The wait holds it only when the event
            // starts unset, and its ten-second limit keeps a test that fails before setting the
            // event from blocking the reader for good.
            Thread.Sleep(60);
            held.Wait(TimeSpan.FromSeconds(10));
            return inner.Prepare(name, progress);
        }
    }

    [Fact]
    public void Finding_is_in_a_stable_order_and_skips_inactive_unless_asked()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b", active: false).AddComponent<Recorder>();
        var c = new GameObject("c").AddComponent<Recorder>();
        c.Transform.SetParent(a.Transform);
        var kept = new GameObject("k").AddComponent<Recorder>();
        SceneManager.KeepAcrossLoads(kept.GameObject);
        Assert.Same(a, Finder.First<Recorder>());
        Assert.Equal([a, c, kept], Finder.All<Recorder>());
        // The order follows the hierarchy, not creation: c was made after b but is a child of a,
        // so it comes right after a. The kept object comes last.
        Assert.Equal([a, c, b, kept], Finder.All<Recorder>(includeInactive: true));
        Assert.Same(c.GameObject, GameObject.Find("a/c"));
        Assert.Null(GameObject.Find("b"));
    }
}
