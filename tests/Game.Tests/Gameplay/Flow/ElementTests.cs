/*
 * Sets map elements off by direct calls and by physics overlap, then checks what reaches the event
 * bus. The constructor subscribes one recorder to six event keys, so a test reads its outcome from
 * the shared list in the order of raising. Make builds the element and Body the capsule that
 * touches it; at least one frame runs after Make, before the element is judged. The test framework
 * creates a new instance of the class for each test case, so the list starts empty.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Physics;
using GlobalEventSystem;
using Type = GameplayElement.GameplayElement.Type;
using Element = GameplayElement.GameplayElement;

namespace GameTests.Gameplay.Flow;

/// <summary>Map elements: the event and payload of each type, the mask, the argument table and its reuse.</summary>
public sealed class ElementTests : GameTest
{
    private readonly List<(string Key, object[] Data)> raised = [];

    public ElementTests() : base(1f / 60f)
    {
        // A key missing from this array goes unheard, so a check that nothing was raised covers
        // these six events only. Add the key of a new element type here before testing it.
        foreach (var key in new[] { "FinishTrigger", "RespawnTrigger", "LiftTrigger", "TeleportTrigger", "DeadlyTrigger", "DirectionForce" })
            ges_Main.AddListener(key, (data, k) => raised.Add((k, data)));
    }

    /// <summary>
    /// The type is set before the setup callback and the object is activated last, so the element
    /// wakes with its final type, mask and payload.
    /// </summary>
    private static Element Make(Type type, Action<Element>? setup = null)
    {
        // Inactive while it is set up, as content sets fields before the element wakes.
        var go = new GameObject("element " + type, active: false);
        go.AddComponent<BoxCollider>().IsTrigger = true;
        var e = go.AddComponent<Element>();
        e.ElementType = type;
        setup?.Invoke(e);
        go.SetActive(true);
        return e;
    }

    /// <summary>
    /// Layer 8 is the default because its bit, 1 &lt;&lt; 8 = 256, is in the mask elements have
    /// when a test sets none. Without a position the body stands at the origin, where Make also
    /// leaves its elements.
    /// </summary>
    private static Collider Body(string name = "body", int layer = 8, Vector3? at = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at ?? Vector3.Zero;
        return go.AddComponent<CharacterController>();
    }

    [Fact]
    public void Each_type_raises_its_event_with_its_payload()
    {
        var destination = new GameObject("destination").Transform;
        var finish = Make(Type.Finish);
        var respawn = Make(Type.Respawn);
        var lift = Make(Type.Lift, e => e.TransmitData.Vector = new Vector3(0, 20, 0));
        var teleport = Make(Type.Teleport, e => e.TransmitData.Trans = destination);
        var deadly = Make(Type.Deadly, e => e.TransmitData.Integer = 0);
        var start = Make(Type.Start);
        Host.RunFrames(1);
        // The body is made after the last frame of this test, so the direct calls below are what
        // fills the list, not an overlap at the origin.
        var body = Body();
        foreach (var e in new[] { start, finish, respawn, lift, teleport, deadly }) e.BehaveOnCollision(body);

        // Six elements are touched but five keys are expected: Start comes first in the loop and
        // raises none of the recorded events.
        Assert.Equal(["FinishTrigger", "RespawnTrigger", "LiftTrigger", "TeleportTrigger", "DeadlyTrigger"], raised.Select(r => r.Key));
        Assert.Empty(raised[0].Data);
        // A respawn sends its own transform, while a teleport sends the configured destination.
        Assert.Same(respawn.Transform, Assert.Single(raised[1].Data));
        Assert.Equal(new Vector3(0, 20, 0), Assert.Single(raised[2].Data));
        Assert.Same(destination, Assert.Single(raised[3].Data));
        // With Integer at 0 the deadly payload is empty; with 1 it carries that number and the
        // body's transform, as a later test shows.
        Assert.Empty(raised[4].Data);
        Assert.Contains(AllLogged(), l => l.Contains("<GameplayElement.Behaviors> [Action] Respawn Point Reached; (0.0, 0.0, 0.0)", StringComparison.Ordinal));
    }

    [Fact]
    public void An_element_moves_itself_to_the_layer_raycasts_skip()
    {
        var e = Make(Type.Finish);
        Host.RunFrames(1);
        // Make leaves the layer alone, so the 2 comes from the element itself once it has started.
        Assert.Equal(2, e.GameObject.Layer);
        Assert.Equal("Finish", e.StringType);
    }

    /// <summary>
    /// The mask holds one bit per layer: layer 8 is 256 and layer 10 is 1024. Layer 10 against 256
    /// shares no bit and raises nothing; against 256 | 1024 = 1280 it does. Layer 0 has bit 1,
    /// which is not in 256 either.
    /// </summary>
    [Theory]
    [InlineData(8, 256, true)]
    [InlineData(10, 256, false)]
    [InlineData(0, 256, false)]
    [InlineData(10, 256 | 1024, true)]
    public void Only_bodies_of_the_mask_set_an_element_off(int layer, int mask, bool raises)
    {
        var e = Make(Type.Finish, x => x.Mask = mask);
        Host.RunFrames(1);
        e.BehaveOnCollision(Body(layer: layer));
        Assert.Equal(raises ? 1 : 0, raised.Count);
    }

    /// <summary>
    /// The mask gates the event: layer 10 is outside the default one, so the list stays empty. The
    /// capsule must still end up enabled and in the physics world, or the character could no longer
    /// collide.
    /// </summary>
    [Fact]
    public void A_teleport_outside_the_mask_still_resets_the_capsule_and_raises_nothing()
    {
        var e = Make(Type.Teleport, x => x.TransmitData.Trans = new GameObject("to").Transform);
        Host.RunFrames(1);
        var body = (CharacterController)Body(layer: 10);
        Host.RunFrames(1);
        e.BehaveOnCollision(body);
        Assert.Empty(raised);
        Assert.True(body.Enabled);
        Assert.True(body.InWorld);
    }

    [Fact]
    public void A_trigger_entry_of_a_capsule_sets_the_element_off_once_per_entry()
    {
        var e = Make(Type.Finish);
        e.Transform.LocalScale = new Vector3(2, 2, 2);
        // Ten units up is clear of the trigger box around the origin, so moving the body to zero
        // later is a real entry.
        var body = (CharacterController)Body(at: new Vector3(0, 10, 0));
        Host.RunFrames(2);
        body.Transform.Position = Vector3.Zero;
        // Five frames inside must still give one event, since staying in the trigger is not a new
        // entry.
        Host.RunFrames(5);
        Assert.Single(raised);
        // Moving out and running frames lets the exit register; without it the next move to the
        // origin would not count as a second entry.
        body.Transform.Position = new Vector3(0, 10, 0);
        Host.RunFrames(2);
        body.Transform.Position = Vector3.Zero;
        Host.RunFrames(2);
        Assert.Equal(2, raised.Count);
    }

    [Fact]
    public void A_deadly_zone_keeps_the_first_body_as_its_sender_while_a_pusher_builds_anew()
    {
        var deadly = Make(Type.Deadly, e => e.TransmitData.Integer = 1);
        var pusher = Make(Type.DirectionForce, e => e.TransmitData.Float = 60f);
        Host.RunFrames(2);
        // Both bodies stand 50 units from the elements, so no overlap adds events to the four
        // direct calls.
        var first = Body("first", at: new Vector3(50, 0, 0));
        var second = Body("second", at: new Vector3(-50, 0, 0));
        deadly.BehaveOnCollision(first);
        deadly.BehaveOnCollision(second);
        // Slot 0 holds the configured integer and slot 1 the sender. The second touch leaves slot
        // 1 at the first body, because the argument array is reused.
        Assert.Same(first.Transform, deadly.SendParameters![1]);
        Assert.Equal(1, deadly.SendParameters[0]);

        pusher.BehaveOnCollision(first);
        // The pusher has not moved yet, so its displacement, and with it the push, is zero.
        Assert.Equal(Vector3.Zero, raised[^1].Data[0]);
        // The push is the displacement of one simulation step, taken in the step the pusher moved.
        pusher.Transform.Position = new Vector3(0.5f, 0, 0);
        var touched = false;
        using (Engine.Runtime.EngineRuntime.AddStepHook(() =>
        {
            // The hook can run again on a later step, when the pusher is at rest and the push
            // would be zero; the flag keeps the touch to the first step.
            if (touched) return;
            touched = true;
            pusher.BehaveOnCollision(second);
        }))
            Host.RunFrames(1);
        // The step moved the pusher 0.5 along X, and 0.5 times the Float of 60 gives 30.
        Assert.Equal(new Vector3(30, 0, 0), raised[^1].Data[0]);
        Assert.Equal(["DeadlyTrigger", "DeadlyTrigger", "DirectionForce", "DirectionForce"], raised.Select(r => r.Key));
    }

    [Fact]
    public void A_deadly_zone_shows_no_effect_outside_a_room()
    {
        var deadly = Make(Type.Deadly, e => e.TransmitData.Integer = 1);
        Host.RunFrames(1);
        deadly.BehaveOnCollision(Body());
        Assert.Equal("DeadlyTrigger", Assert.Single(raised).Key);
        // The event is raised even without a room; just the effect is held back, so the
        // behaviour's effect collection stays empty.
        Assert.Empty(GameplayElement.Behaviors.Deadly.VFXEffects);
    }

    [Fact]
    public void A_type_without_a_behaviour_logs_and_does_nothing()
    {
        // 42 has no name in the enum, so its text form is "42", which is what the logged error
        // shows.
        var e = Make((Type)42);
        Host.RunFrames(1);
        e.BehaveOnCollision(Body());
        Assert.Empty(raised);
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("<GameplayElement> [BehaveOnCollision] 42 Not Contains", StringComparison.Ordinal));
    }

    [Fact]
    public void One_behaviour_instance_is_shared_by_every_element_of_a_type()
    {
        Make(Type.Lift);
        Make(Type.Lift);
        Host.RunFrames(1);
        // Two elements were made, yet Single accepts one "Lift" entry only, so a behaviour must
        // not keep state that belongs to one element.
        var info = Assert.Single(Element.Behaviors, b => b.Key == "Lift").Value;
        Assert.IsType<GameplayElement.Behaviors.Lift>(info.Class);
        Assert.Equal(["Action"], info.Methods.Keys);
        // The recorded parameter type matches the Vector3 that a lift sends as its payload.
        Assert.Equal(("speed", typeof(Vector3)), (info.Methods["Action"].Parameters[0].Name, info.Methods["Action"].Parameters[0].Type));
    }
}
