/*
 * Pins down the order in which the runtime calls behaviours while objects are created, switched,
 * destroyed and moved between scenes. Scripts pairs each scenario with the full list of expected
 * entries; Calls_come_in_order runs the scenario and compares that list with the journal written
 * by Recorder components. The remaining tests cover batches, tasks, exceptions and instance ids.
 * Nothing happens between frames by itself, so each scenario drives time with Frames.
 */
using System.Collections;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class LifecycleTests : EngineFixture
{
    /// <summary>
    /// The journal is static and outlives a test, while xUnit builds a new instance of the class
    /// for each one, so clearing it here gives every test an empty list.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    private static List<string> J => Recorder.Journal;

    /// <summary>
    /// The parent is set before the component is added, because adding a Recorder to an active
    /// object wakes it at once and it should wake in its final place.
    /// </summary>
    private static Recorder Make(string name, bool active = true, Transform? parent = null)
    {
        var go = new GameObject(name, active);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go.AddComponent<Recorder>();
    }

    /// <summary>
    /// Passes on the names only. This has to stay a computed property: a static field initializer
    /// would run before the one of Scripts below and find it null.
    /// </summary>
    public static TheoryData<string> Cases => new(Scripts.Keys);

    private static readonly Dictionary<string, (Action Run, string[] Expected)> Scripts = new()
    {
        ["create active"] = (() =>
        {
            Make("a");
            // The bar separates what creation caused from what the frames caused: Awake and
            // OnEnable come at once, Start waits for the first frame.
            J.Add("|");
            Frames(2);
        }, ["a.Awake", "a.OnEnable", "|", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"]),

        ["create inactive, then activate"] = (() =>
        {
            var r = Make("a", active: false);
            // An inactive object gets no calls, so this frame leaves nothing before the bar.
            Frames(1);
            J.Add("|");
            r.GameObject.SetActive(true);
            Frames(1);
        }, ["|", "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"]),

        ["disable and enable a parent"] = (() =>
        {
            var p = Make("p");
            Make("c", parent: p.Transform);
            Frames(1);
            // Drops the entries of the first frame. The expected list then shows that switching
            // back on repeats OnEnable but neither Awake nor Start.
            J.Clear();
            p.GameObject.SetActive(false);
            Frames(1);
            p.GameObject.SetActive(true);
            Frames(1);
        }, ["p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"]),

        ["disable a behaviour"] = (() =>
        {
            var r = Make("a");
            // Disabled before its first frame, so Start has not run yet; it is held back until the
            // behaviour is enabled again.
            r.Enabled = false;
            Frames(1);
            r.Enabled = true;
            Frames(1);
        }, ["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"]),

        ["destroy during Update"] = (() =>
        {
            var a = Make("a");
            var b = Make("b");
            Frames(1);
            J.Clear();
            // Destroy marks b at once, so it gets no Update in this frame, but its OnDisable and
            // OnDestroy come only after a.LateUpdate. The second frame destroys b again, which
            // adds no further callbacks.
            a.OnUpdate = self =>
            {
                EngineObject.Destroy(b.GameObject);
                J.Add($"b destroyed at once: {b.IsDestroyed && b.GameObject.IsDestroyed}");
            };
            Frames(2);
        }, ["a.Update", "b destroyed at once: True", "a.LateUpdate", "b.OnDisable", "b.OnDestroy", "a.Update", "b destroyed at once: True", "a.LateUpdate"]),

        ["destroy an object that never woke"] = (() =>
        {
            // Never active, so Awake did not run, and OnDisable and OnDestroy are left out as
            // well.
            var r = Make("a", active: false);
            EngineObject.Destroy(r.GameObject);
            Frames(1);
        }, []),

        ["load a scene additively"] = (() =>
        {
            Make("host");
            SceneManager.UseSource(new CodeSceneSource().Add("Extra", _ =>
            {
                var x = Make("x");
                var y = Make("y", parent: x.Transform);
                J.Add($"built, y parented: {y.Transform.Parent == x.Transform}");
            }));
            Frames(1);
            J.Clear();
            // The load is carried out in the next frame, after host.LateUpdate. The "built" entry
            // comes before x.Awake, so the whole scene is built before its objects wake.
            SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
            Frames(1);
            J.Add($"scenes: {string.Join(",", SceneManager.LoadedScenes.Select(s => s.Name))}");
        }, ["host.Update", "host.LateUpdate", "built, y parented: True", "x.Awake", "x.OnEnable", "y.Awake", "y.OnEnable", "scenes: Untitled,Extra"]),

        ["load a scene singly with a kept object"] = (() =>
        {
            var kept = Make("kept");
            // Moves the object into the kept scene, so the single load below destroys old and
            // leaves kept alone.
            SceneManager.KeepAcrossLoads(kept.GameObject);
            Make("old");
            SceneManager.UseSource(new CodeSceneSource().Add("Next", _ => Make("new")));
            Frames(1);
            J.Clear();
            SceneManager.LoadScene("Next");
            Frames(1);
            J.Add($"kept alive: {kept.Exists() && kept.GameObject.Scene == SceneManager.KeptScene}");
            // A second frame is needed because the new object wakes at the end of the loading one;
            // its Start comes here, ahead of every Update.
            Frames(1);
        }, ["kept.Update", "old.Update", "kept.LateUpdate", "old.LateUpdate", "old.OnDisable", "old.OnDestroy", "new.Awake", "new.OnEnable",
            "kept alive: True", "new.Start", "kept.Update", "new.Update", "kept.LateUpdate", "new.LateUpdate"]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Calls_come_in_order(string name)
    {
        var (run, expected) = Scripts[name];
        run();
        Assert.Equal(expected, J);
    }

    [Fact]
    public void Objects_of_a_batch_are_all_filled_before_any_wakes()
    {
        SeenAtAwake.Seen.Clear();
        using (EngineRuntime.Batch())
        {
            var a = new GameObject("a").AddComponent<SeenAtAwake>();
            var b = new GameObject("b").AddComponent<SeenAtAwake>();
            a.Other = b;
            b.Other = a;
            a.Value = 1;
            b.Value = 2;
            Assert.Empty(SeenAtAwake.Seen);
        }
        // Each saw the value of the other, although both the link and the values were set after
        // AddComponent.
        Assert.Equal(["a saw 2", "b saw 1"], SeenAtAwake.Seen);
    }

    [Fact]
    public void A_task_stops_with_its_owner_and_a_destroyed_target_gets_no_calls()
    {
        var r = Make("a");
        var steps = 0;
        r.StartTask(Count());
        Assert.Equal(1, steps); // first step runs inside StartTask
        Frames(2);
        Assert.Equal(3, steps);
        // Switching off and on again with no frame between is enough to end the task; steps stays
        // at 3 through the next two frames.
        r.GameObject.SetActive(false);
        r.GameObject.SetActive(true);
        Frames(2);
        Assert.Equal(3, steps); // deactivation stopped it for good

        var t2 = r.StartTask(Count());
        // Destroys the component and not its object. The new task had made its first step, 3 + 1 =
        // 4, and makes no more, and the message sent right after Destroy is not delivered.
        EngineObject.Destroy(r);
        r.SendMessage("Ping");
        Frames(2);
        Assert.Equal(4, steps);
        Assert.False(t2.IsRunning);
        Assert.DoesNotContain("a.Ping", J);

        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void An_exception_in_one_behaviour_does_not_stop_the_frame()
    {
        // Made first, so its Update throws before good has had its turn; good still gets both
        // calls of that frame.
        var bad = Make("bad");
        Make("good");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Frames(1);
        Assert.Contains("good.Update", J);
        Assert.Contains("good.LateUpdate", J);
    }

    [Fact]
    public void Instance_ids_are_never_reused()
    {
        var ids = new HashSet<int>();
        for (var i = 0; i < 50; i++)
        {
            var go = new GameObject("x");
            Assert.True(ids.Add(go.InstanceId));
            Assert.True(ids.Add(go.Transform.InstanceId));
            // Destroying the object at once gives the runtime a chance to hand out its ids again
            // in the next round, which the set would notice.
            EngineObject.DestroyImmediate(go);
        }
        // Reset empties the runtime but must not restart the numbering, or the new object could
        // get one of the 100 ids collected above.
        EngineRuntime.Reset();
        Assert.DoesNotContain(new GameObject("y").InstanceId, ids);
    }

    private sealed class SeenAtAwake : Behaviour
    {
        public static readonly List<string> Seen = [];
        public SeenAtAwake? Other;
        public int Value;

        /// <summary>
        /// Reads the other object and not its own, so a value of 0 or an empty one would show that
        /// this object woke before the batch was filled.
        /// </summary>
        protected override void Awake() => Seen.Add($"{GameObject.Name} saw {Other?.Value}");
    }
}
