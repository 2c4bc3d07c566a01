/*
 * Tests the static event bus ges_Main and two components built on it: ges_Reactor, which
 * subscribes named actions and can delay them, and ges_SceneController, which raises events with
 * data taken from the scene. Handlers run inside Call, so results can be checked as soon as it
 * returns; delayed reactions need Host.RunFrames. A reactor subscribes in its Start, so a frame
 * has to pass before it hears anything.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;
using GlobalEventSystem;

namespace GameTests;

public class EventBusTests : GameTest
{
    [Fact]
    public void Handlers_run_in_order_and_a_nested_call_completes_first()
    {
        var seen = new List<string>();
        // Raises b from inside a's first handler. The nested Call finishes before a's second
        // handler starts, which gives a1, b, a2:a7; the last one joins the key a and the value 7.
        ges_Main.AddListener("a", (_, k) => { seen.Add("a1"); ges_Main.Call("b", []); });
        ges_Main.AddListener("a", (d, k) => seen.Add("a2:" + k + d[0]));
        ges_Main.AddListener("b", (_, _) => seen.Add("b"));
        ges_Main.Call("a", [7]);
        Assert.Equal(["a1", "b", "a2:a7"], seen);
    }

    [Fact]
    public void A_failing_handler_ends_the_dispatch_and_reaches_the_raiser()
    {
        var later = false;
        ges_Main.AddListener("k", (_, _) => throw new InvalidOperationException("boom"));
        ges_Main.AddListener("k", (_, _) => later = true);
        // The bus lets the exception through to whoever called Call, and the handlers after the
        // failing one are skipped.
        Assert.Throws<InvalidOperationException>(() => ges_Main.Call("k", []));
        Assert.False(later);
    }

    [Fact]
    public void Unknown_key_is_logged_but_a_key_whose_handler_left_is_silent()
    {
        // Kept in a variable because removal has to be given the same delegate that was added.
        Action<object[], string> h = (_, _) => { };
        ges_Main.AddListener("gone", h);
        ges_Main.RemoveListener("gone", h);
        // Removing from an unknown key must neither throw nor create the key, or the last Call
        // would stay silent.
        ges_Main.RemoveListener("never", h);
        Lines.Clear();
        ges_Main.Call("gone", []);
        Assert.Empty(Lines);
        ges_Main.Call("never", []);
        Assert.Contains(AllLogged(), l => l.Contains("<ges_Main> [Call] <color=red>Event with key never not contains</color>"));
    }

    /// <summary>
    /// Builds a reactor with one entry per name and notes the frame and first data value of each
    /// run. Entries are added before the frame runs, because Start is what registers them.
    /// </summary>
    private (ges_Reactor Reactor, List<(int Frame, object Value)> Runs) Reactor(float delay, params string[] names)
    {
        var go = new GameObject("reactor");
        var reactor = go.AddComponent<ges_Reactor>();
        var runs = new List<(int, object)>();
        foreach (var name in names)
        {
            var entry = new ges_Reactor.ActionClass { name = name, Delay = delay };
            entry.Actions.AddListener((d, _) => runs.Add((Engine.Runtime.Time.FrameCount, d[0])));
            reactor.Actions.Add(entry);
        }
        Host.RunFrames(1); // Start registers
        return (reactor, runs);
    }

    // Frames of 0.02 s: the delay counts from the call's frame, whose own delta is subtracted first.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(0.05f, 3)]
    public void Reactor_delay_runs_in_the_frame_counted_from_the_call(float delay, int framesLater)
    {
        var (_, runs) = Reactor(delay, "go");
        var callFrame = Engine.Runtime.Time.FrameCount;
        // A delay of 0.05 s is first passed in the third frame, at 0.06 s, after 0.02 and 0.04.
        // Zero and negative delays run in the frame of the call.
        ges_Main.Call("go", ["v"]);
        Host.RunFrames(5);
        var (frame, value) = Assert.Single(runs);
        Assert.Equal(callFrame + framesLater, frame);
        Assert.Equal("v", value);
    }

    [Fact]
    public void Reactor_with_a_duplicate_name_reacts_once_warns_once_and_leaves_the_bus_when_destroyed()
    {
        // Both entries write to the same list, so a second registration would show up as two runs
        // per Call.
        var (reactor, runs) = Reactor(0f, "dup", "dup");
        Assert.Single(AllLogged(), l => l.Contains("<ges_Reactor> [Start] Action with name dup already contains"));
        ges_Main.Call("dup", [1]);
        Assert.Single(runs);
        EngineObject.Destroy(reactor.GameObject);
        Host.RunFrames(1);
        ges_Main.Call("dup", [2]);
        Assert.Single(runs);
        // The key stays in the list with no handlers, which is why calling it afterwards is not
        // logged as unknown.
        Assert.Equal(0, ges_Main.PEventList["dup"].HandlerCount);
    }

    [Fact]
    public void Scene_controller_builds_values_from_its_root_in_list_order()
    {
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(1, 2, 3);
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var c = child.AddComponent<ges_SceneController>();
        // The data follows the order of the entries, not their numbers: type 1 gives the root's
        // position, 0 the child's own transform and 3 the root's transform.
        c.Events.Add(new ges_SceneController.SendDataClass
        {
            eventName = "e",
            Data = [new() { Type = (ges_SceneController.SendDataClass.DataClass.Types)1 }, new() { Type = 0 }, new() { Type = (ges_SceneController.SendDataClass.DataClass.Types)3 }],
        });
        object[]? got = null;
        ges_Main.AddListener("e", (d, _) => got = d);
        ges_Main.AddListener("other", (d, _) => got = d);
        c.Call("e");
        Assert.Equal<object>([new Vector3(1, 2, 3), child.Transform, root.Transform], got!);
        // No entry is named "other", yet the event is still raised, with an empty array and not
        // null.
        c.Call("other");
        Assert.Empty(got!);
    }
}
