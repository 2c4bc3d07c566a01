/*
 * Drives the object pool of rp_Main and the preload that rp_Controller runs from an rp_Parameters
 * asset. The constructor registers the assets "fx" and "mat" and replaces the static async loader,
 * so loads finish while the host runs frames. Tests either let a controller fill the pool or fill
 * rp_Main.ObjectsPulling by hand, then take copies with Instantiate and give them back with
 * Destroy. That dictionary is keyed by the template object itself, so the template registered as
 * "fx" is also the key to its copies.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Runtime;
using Game;
using ResourcesPreloader;
using ResourcesPreloader.Scriptables;

namespace GameTests.Preloader;

public sealed class PoolTests : GameTest
{
    private readonly GameObject template;

    public PoolTests()
    {
        // Posting to the main thread keeps the callback from running inside the call that asked
        // for the load, so a preload needs frames to make progress.
        rp_Main.AsyncLoader = (path, done) => MainThread.Post(() => done(GameAssets.Load<EngineObject>(path)));
        template = new GameObject("fx");
        template.AddComponent<rp_PoolItem>().path = "fx";
        // A scale other than one makes it visible whether a copy took the template's scale.
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        AddAsset("fx", template);
        AddAsset("mat", new Material());
    }

    /// <summary>
    /// The parameters asset is registered before the controller is added, so it is in place when
    /// the controller looks for it.
    /// </summary>
    private rp_Controller Preloader(params (string Path, int Count)[] entries)
    {
        var list = entries.Select(e => new rp_Parameters.ResourceClass { resource = e.Path, OnStart = true, preloadCount = e.Count }).ToList();
        AddAsset(rp_Parameters.AssetPath, new rp_Parameters { PreloadResources = list });
        var c = new GameObject("preloader").AddComponent<rp_Controller>();
        return c;
    }

    /// <summary>
    /// Call this before running any frame, or reports could be missed. The end event is the signal
    /// the tests wait on.
    /// </summary>
    private (List<float> Progress, List<bool> Ends) Watch(rp_Controller c)
    {
        var progress = new List<float>();
        var ends = new List<bool>();
        c.ProgressEvents.AddListener(progress.Add);
        c.EndEvents.AddListener(ends.Add);
        return (progress, ends);
    }

    /// <summary>
    /// A count of 3 leaves three inactive copies in the pool and under the controller. Counts of 0
    /// and -1 pool nothing, and one frame after the end event the controller has no children left.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(0, 0, 0)]
    [InlineData(-1, 0, 0)]
    public void The_preload_makes_pooled_or_warm_up_copies_by_count(int preloadCount, int pooled, int childrenAfter)
    {
        var c = Preloader(("fx", preloadCount));
        var (_, ends) = Watch(c);
        Assert.True(Host.RunUntil(() => ends.Count > 0, 100));
        Assert.Equal(pooled, rp_Main.ObjectsPulling.GetValueOrDefault(template)?.Count ?? 0);
        Host.RunFrames(1);
        Assert.Equal(childrenAfter, c.Transform.ChildCount);
        Assert.All(c.Transform.Children, t => Assert.False(t.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The last report is compared exactly: with 9 entries it is one float step below 1, with 53
    /// one step above. Code that waits for progress to reach 1 would therefore hang on 9 entries,
    /// so it should wait for the end event. An empty list still reports 1 and ends.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(9, 0.99999994f)]
    [InlineData(53, 1.0000001f)]
    public void The_last_report_is_in_single_precision_and_the_end_event_follows(int entries, float last)
    {
        var c = Preloader([.. Enumerable.Repeat(("mat", -1), entries)]);
        var (progress, ends) = Watch(c);
        Assert.True(Host.RunUntil(() => ends.Count > 0, 500));
        Assert.Equal(last, progress[^1]);
        Assert.All(progress.SkipLast(1), p => Assert.True(p < 1f));
        Assert.Equal([true], ends);
    }

    [Fact]
    public void A_missing_entry_is_logged_and_the_preload_still_ends()
    {
        var c = Preloader(("nothing/here", 2), ("mat", 0));
        var (_, ends) = Watch(c);
        Assert.True(Host.RunUntil(() => ends.Count > 0, 100));
        Assert.Contains("<rp_Controller> [Loading] Asset not found.", Logged(LogLevel.Error));
        // Looked up straight after the end event, since a further frame leaves no children for a
        // count of 0. It also shows that the entry after the missing one was still handled.
        Assert.NotNull(c.Transform.Find("WarmUp"));
    }

    /// <summary>
    /// The pool starts with one inactive copy. Taking it with false leaves it inactive, so the next
    /// call gets the same one; once it is active it counts as busy and a second copy is made and
    /// added.
    /// </summary>
    [Fact]
    public void Reuse_takes_the_first_inactive_copy_and_grows_when_all_are_busy()
    {
        rp_Main.Load("fx");
        rp_Main.AddToPool(template, rp_Main.Instantiate(template, false));
        var first = rp_Main.Instantiate(template, false);
        Assert.Same(first, rp_Main.Instantiate(template, false));
        Assert.False(first.ActiveSelf);
        first.SetActive(true);
        var second = rp_Main.Instantiate(template, true);
        Assert.NotSame(first, second);
        Assert.Equal(2, rp_Main.ObjectsPulling[template].Count);
    }

    [Fact]
    public void With_a_parent_the_copy_takes_the_given_local_pose_or_the_templates()
    {
        rp_Main.Load("fx");
        // An empty list marks the template as pooled. The first copy is taken active, so the
        // second call cannot reuse it and has to make its own.
        rp_Main.ObjectsPulling[template] = [];
        template.Transform.LocalPosition = new Vector3(0, 5, 0);
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var atTemplate = rp_Main.Instantiate(template, parent, true);
        Assert.Equal(new Vector3(0, 5, 0), atTemplate.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), atTemplate.Transform.LocalScale);
        // The given position is local to the parent: 1 under a parent at 10 ends up at 11 in the
        // world.
        var given = rp_Main.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity, parent, true);
        Assert.Equal(new Vector3(11, 0, 0), given.Transform.Position);
    }

    /// <summary>
    /// This template was neither loaded nor given a pool. FullDestroy leaves its copy alone, while
    /// Destroy has nowhere to return it to and destroys it at once.
    /// </summary>
    [Fact]
    public void A_copy_of_an_unpooled_template_is_destroyed_and_full_destroy_leaves_it()
    {
        var other = new GameObject("plain");
        var copy = rp_Main.Instantiate(other, true);
        rp_Main.FullDestroy("plain", copy);
        Assert.False(copy.IsDestroyed);
        rp_Main.Destroy(copy);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void Preloaded_copies_are_handed_back_to_the_pool_not_destroyed()
    {
        var c = Preloader(("fx", 1));
        var (_, ends) = Watch(c);
        Assert.True(Host.RunUntil(() => ends.Count > 0, 100));
        Host.RunFrames(1);
        var copy = rp_Main.Instantiate(template, Vector3.Zero, Quaternion.Identity, true);
        Assert.Same(rp_Main.ObjectsPulling[template][0], copy);
        // Detaching the copy first proves that Destroy itself puts it back under the controller.
        copy.Transform.SetParent(null);
        rp_Main.Destroy(copy);
        Host.RunFrames(1);
        Assert.False(copy.IsDestroyed);
        Assert.False(copy.ActiveSelf);
        Assert.Same(c.Transform, copy.Transform.Parent);
        Assert.Same(copy, rp_Main.Instantiate(template, true));
    }

    /// <summary>
    /// The pool holds one live active copy and two destroyed ones against a count of 4. The checker
    /// must drop the two and add three inactive copies, which gives 4 entries of which 3 are
    /// inactive.
    /// </summary>
    [Fact]
    public void A_top_up_drops_dead_copies_and_refills_to_the_count()
    {
        var c = Preloader(("fx", 4));
        // Switched off before any frame runs, so that the hand-made pool is what the checker
        // finds.
        c.OnStart = false;
        rp_Main.Init(c);
        rp_Main.Load("fx");
        var pool = rp_Main.ObjectsPulling[template] = [];
        pool.Add(EngineObject.Instantiate(template));
        for (var i = 0; i < 2; i++)
        {
            var dead = EngineObject.Instantiate(template);
            pool.Add(dead);
            EngineObject.Destroy(dead);
        }
        Host.RunFrames(1);
        var checker = new GameObject("checker").AddComponent<rp_PoolChecker>();
        var ends = new List<bool>();
        checker.EndEvents.AddListener(ends.Add);
        Assert.True(Host.RunUntil(() => ends.Count > 0, 50));
        Assert.Equal(4, pool.Count);
        Assert.All(pool, p => Assert.True(p.Exists()));
        Assert.Equal(3, pool.Count(p => !p.ActiveSelf));
    }
}
