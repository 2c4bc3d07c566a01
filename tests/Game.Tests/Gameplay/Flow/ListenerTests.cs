/*
 * Covers both ends of the event bus: a listener component that routes a payload to typed events,
 * and an invoker that turns configured text into a payload. Listener wires each kind of event to a
 * line in the shared call list, so a test compares text such as "vector:3" in call order. A frame
 * must run between building a listener and raising its key, because that is when it registers. The
 * invoker tests subscribe to the bus directly and need no frame.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;
using Gameplay;
using GlobalEventSystem;
using static Gameplay.EventForceInvoker;

namespace GameTests.Gameplay.Flow;

/// <summary>Routing bus events by payload, and raising them with configured values.</summary>
public sealed class ListenerTests : GameTest
{
    private readonly List<string> calls = [];

    private GameplayEventListener Listener(string key)
    {
        var l = new GameObject("listener").AddComponent<GameplayEventListener>();
        var entry = new GameplayEventListener.EventInfo { eventKey = key };
        // The array event logs the payload length, which shows that it receives the whole array
        // and not the item that matched.
        entry.action.AddListener(d => calls.Add("action:" + d.Length));
        entry.actionVector.AddListener(v => calls.Add("vector:" + v.X));
        // Bool handlers sit one level deeper than the others, in containers inside actionBool.
        var b = new Helpers.BoolEventContainer();
        b.action.AddListener(v => calls.Add("bool:" + v));
        entry.actionBool.events.Add(b);
        l.events.Add(entry);
        return l;
    }

    /// <summary>
    /// An empty payload calls the array event and passes True to the bool one. A lone vector or
    /// bool reaches its typed event only, and a lone string falls to the array event. The last row
    /// mixes types and fixes the order: vector, array, bool.
    /// </summary>
    public static TheoryData<object[], string[]> Payloads() => new()
    {
        { [], ["action:0", "bool:True"] },
        { [new Vector3(3, 0, 0)], ["vector:3"] },
        { [false], ["bool:False"] },
        { ["text"], ["action:1"] },
        { [new Vector3(1, 0, 0), "x", true], ["vector:1", "action:3", "bool:True"] },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void A_payload_reaches_the_entry_by_the_types_it_holds(object[] payload, string[] expected)
    {
        Listener("Key");
        Host.RunFrames(1);
        ges_Main.Call("Key", payload);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void Two_transforms_call_the_array_event_twice_with_both()
    {
        Listener("Key");
        Host.RunFrames(1);
        ges_Main.Call("Key", [new GameObject("a").Transform, new GameObject("b").Transform]);
        // Each transform in the payload triggers one call, and each call gets the full array of
        // two.
        Assert.Equal(["action:2", "action:2"], calls);
    }

    [Fact]
    public void Registering_announces_itself_and_destroying_unregisters()
    {
        var heard = 0;
        // Subscribed before the listener exists, as its announcement comes during the frame that
        // follows.
        ges_Main.AddListener(GameplayEventListener.RegisteredKey, (_, _) => heard++);
        var l = Listener("Key");
        Host.RunFrames(1);
        Assert.Equal(1, heard);
        EngineObject.Destroy(l.GameObject);
        // Destruction takes effect over a frame; the key is raised after it to show that the
        // handler has gone.
        Host.RunFrames(1);
        ges_Main.Call("Key", []);
        Assert.Empty(calls);
    }

    [Fact]
    public void ChangeThisTransform_takes_the_pose_of_the_first_transform_and_logs_both_positions()
    {
        var l = new GameObject("mover").AddComponent<GameplayEventListener>();
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(1.5f, 2, -3);
        target.Rotation = Engine.Mathematics.Rotations.Euler(0, 90, 0);
        // An empty payload must leave the pose untouched rather than fail on a missing first item.
        l.ChangeThisTransform([]);
        Assert.Equal(Vector3.Zero, l.Transform.Position);
        l.ChangeThisTransform([target]);
        Assert.Equal(target.Position, l.Transform.Position);
        // The angle is read back from a rotation, so it is compared with a small tolerance.
        Assert.Equal(90f, l.Transform.EulerAngles.Y, 0.01f);
        // The log gives the current position as zero, so it is written before the move.
        Assert.Contains(AllLogged(), l => l.Contains("<GameplayEventListener> [ChangeThisTransform] data exists, current position: (0.0, 0.0, 0.0); given position: (1.5, 2.0, -3.0)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_invoker_converts_its_values_and_raises_its_key()
    {
        var payloads = new List<object[]>();
        ges_Main.AddListener("Go", (d, _) => payloads.Add(d));
        var inv = new GameObject("inv").AddComponent<EventForceInvoker>();
        inv.eventKey = "Go";
        // No values are configured yet, which gives the empty first payload.
        inv.Invoke();
        inv.values = [new Value { value = "1.5", type = VType.Float }, new Value { value = "True", type = VType.Bool },
            new Value { value = "-7", type = VType.Int }, new Value { value = "a b", type = VType.String }];
        inv.Invoke();
        // An argument replaces the configured values: the payload is [false] alone, not the four
        // values with false added.
        inv.Invoke(false);
        Assert.Equal([[], [1.5f, true, -7, "a b"], [false]], payloads);
    }

    [Fact]
    public void An_invoker_value_that_does_not_convert_is_logged_and_nothing_is_raised()
    {
        var raised = 0;
        ges_Main.AddListener("Go", (_, _) => raised++);
        var inv = new GameObject("inv").AddComponent<EventForceInvoker>();
        inv.eventKey = "Go";
        // The text cannot be read as a float. The failure cancels the whole raise, so listeners
        // never see a partial payload.
        inv.values = [new Value { value = "1,5x", type = VType.Float }];
        inv.Invoke();
        Assert.Equal(0, raised);
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("'1,5x' is not a Float", StringComparison.Ordinal));
    }
}
