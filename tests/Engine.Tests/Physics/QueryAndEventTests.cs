/*
 * Pins down what ray queries return and when trigger and collision callbacks arrive. The query
 * tests place boxes along Z and compare the collider or distance found with hand-computed faces.
 * The event tests attach recorders, then alternate movement with Frames() so that callbacks can be
 * delivered before the lists are counted. Counts matter as much as contents, because a repeated
 * enter for one continuing contact would be a failure.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Physics state is static, and classes in one xUnit collection do not run in parallel with each
/// other, so tests here cannot disturb those of another class in it.
/// </summary>
[Collection("Engine")]
public sealed class QueryAndEventTests : PhysicsFixture
{
    [Fact]
    public void Ray_from_inside_the_own_capsule_skips_it_and_hits_the_floor()
    {
        Floor();
        var cc = Capsule(Vector3.Zero);
        // The ray starts at the capsule's centre, y 1, and the floor's surface is at y 0, hence
        // the distance of 1.
        Assert.True(P.Raycast(cc.Transform.Position, -cc.Transform.Up, out var hit));
        Assert.Equal("floor", hit.Collider.Name);
        Assert.Equal(1f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    /// <summary>
    /// "near" stands in front of "far", so "far" is the answer only when the mask or the trigger
    /// option rules "near" out. Layer 2 is left out of the default mask but included in AllLayers,
    /// and a trigger is hit under UseGlobal as well as Collide. In the last row the mask 1 &lt;&lt;
    /// 5 admits only the layer of "far".
    /// </summary>
    [Theory]
    [InlineData(0, P.DefaultQueryLayers, TriggerQuery.UseGlobal, true, "near")]
    [InlineData(2, P.DefaultQueryLayers, TriggerQuery.UseGlobal, false, "far")]
    [InlineData(2, P.AllLayers, TriggerQuery.UseGlobal, false, "near")]
    [InlineData(0, P.DefaultQueryLayers, TriggerQuery.UseGlobal, false, "near")]
    [InlineData(0, P.DefaultQueryLayers, TriggerQuery.Ignore, true, "far")]
    [InlineData(0, P.DefaultQueryLayers, TriggerQuery.Collide, true, "near")]
    [InlineData(0, 1 << 5, TriggerQuery.Collide, false, "far")]
    public void Masks_layer_two_and_triggers(int nearLayer, int mask, TriggerQuery triggers, bool nearIsTrigger, string expected)
    {
        Box(new Vector3(0, 0, 5), Vector3.One, layer: nearLayer, trigger: nearIsTrigger, name: "near");
        Box(new Vector3(0, 0, 10), Vector3.One, layer: 5, name: "far");
        var found = P.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit, 100f, mask, triggers);
        Assert.True(found);
        Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void Non_normalised_direction_respects_max_distance_and_all_hits_are_sorted()
    {
        Box(new Vector3(0, 0, 5), Vector3.One, name: "a");
        Box(new Vector3(0, 0, 8), Vector3.One, name: "b");
        // The front face of "a" is at z 4.5, so a limit of 4 misses and 4.6 hits. If the limit
        // were multiplied by the direction's length of 10, the first ray would reach 40 and hit.
        Assert.False(P.Raycast(Vector3.Zero, new Vector3(0, 0, 10), 4f));
        Assert.True(P.Raycast(Vector3.Zero, new Vector3(0, 0, 10), 4.6f));
        var all = P.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(["a", "b"], all.Select(h => h.Collider.Name));
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_hit()
    {
        var a = Box(new Vector3(0, 0, 5), Vector3.One, name: "a");
        var b = Box(new Vector3(0, 0, 8), Vector3.One, name: "b");
        a.Enabled = false;
        // The two boxes are taken out by different switches, the component's and the object's, so
        // the miss below covers both.
        b.GameObject.SetActive(false);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ));
        a.Enabled = true;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(a, hit.Collider);
    }

    [Fact]
    public void Moved_collider_is_queried_at_its_new_pose_at_once()
    {
        var a = Box(new Vector3(0, 0, 5), Vector3.One);
        // No frame runs between the move and the ray. The unit box now spans z 19.5 to 20.5, which
        // gives both expected values.
        a.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(19.5f, hit.Distance, 3);
        Assert.Equal(20.5f, a.Bounds.Max.Z, 3);
    }

    [Fact]
    public void Trigger_enters_once_per_entry_and_again_after_leaving()
    {
        Floor();
        var trigger = Box(new Vector3(0, 1, 3), new Vector3(4, 2, 1), trigger: true, layer: 2, name: "trigger");
        var onTrigger = trigger.GameObject.AddComponent<PhysicsRecorder>();
        var cc = Capsule(Vector3.Zero);
        var onPlayer = cc.GameObject.AddComponent<PhysicsRecorder>();
        // The small downward part of each move keeps the capsule pressed to the floor, and
        // Frames() follows every Move so that events are raised step by step.
        void Walk(float dz, int frames)
        {
            for (var i = 0; i < frames; i++) { cc.Move(new Vector3(0, -0.1f, dz)); Frames(); }
        }
        // Fifty steps of 0.1 carry the capsule from z 0 to about 5. With radius 0.5 it touches the
        // trigger, z 2.5 to 3.5, from about z 2 until about z 4, so one enter and one exit are
        // complete before the way back.
        Walk(0.1f, 50);
        Assert.Single(onTrigger.TriggerEnters);
        Assert.Same(cc, onTrigger.TriggerEnters[0]);
        Assert.Same(trigger, Assert.Single(onPlayer.TriggerEnters));
        Assert.Single(onTrigger.TriggerExits);
        Walk(-0.1f, 50);
        Assert.Equal(2, onTrigger.TriggerEnters.Count);
    }

    [Fact]
    public void Thin_trigger_is_caught_by_a_fast_mover()
    {
        Floor();
        // The trigger is only 0.05 deep, while each move below advances about 1.33 units.
        var finish = Box(new Vector3(0, 1, 2.3f), new Vector3(4, 2, 0.05f), trigger: true, layer: 2);
        var recorder = finish.GameObject.AddComponent<PhysicsRecorder>();
        var cc = Capsule(Vector3.Zero);
        // 40 units per second at 60 fps; one Move per frame jumps the whole trigger.
        for (var i = 0; i < 10; i++) { cc.Move(new Vector3(0, -0.1f, 40f / 60f * 2f)); Frames(); }
        Assert.Single(recorder.TriggerEnters);
    }

    [Fact]
    public void A_trigger_moved_onto_a_standing_capsule_enters_and_off_on_does_not_repeat_elsewhere()
    {
        Floor();
        var cc = Capsule(Vector3.Zero);
        var trigger = Box(new Vector3(0, 1, 10), Vector3.One, trigger: true, layer: 2);
        var recorder = trigger.GameObject.AddComponent<PhysicsRecorder>();
        // This frame passes while the two are apart, so the later enter can come only from moving
        // the trigger; the capsule itself makes no Move until after the teleport.
        Frames();
        trigger.Transform.Position = new Vector3(0, 1, 0);
        Frames();
        Assert.Single(recorder.TriggerEnters);
        // Teleport: off, move away, on, walk on.
        cc.Enabled = false;
        cc.Transform.Position = new Vector3(10, 1, 0);
        cc.Enabled = true;
        for (var i = 0; i < 5; i++) { cc.Move(new Vector3(0.1f, -0.1f, 0)); Frames(); }
        Assert.Single(recorder.TriggerEnters);
        Assert.Empty(recorder.TriggerExits);
    }

    [Fact]
    public void Rigid_body_falls_under_gravity_and_enters_collision_once_on_landing()
    {
        var floor = Floor();
        var onFloor = floor.GameObject.AddComponent<PhysicsRecorder>();
        var go = new GameObject("ball");
        go.Transform.Position = new Vector3(0, 3, 0);
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<RigidBody>();
        var onBall = go.AddComponent<PhysicsRecorder>();
        // The fall is checked in mid-air first, to separate gravity from landing; the later frames
        // leave time to land and rest.
        Frames(10);
        Assert.True(go.Transform.Position.Y < 2.9f);
        Assert.True(rb.Velocity.Y < -1f);
        Frames(110);
        Assert.InRange(go.Transform.Position.Y, 0.45f, 0.52f);
        // Resting contact over many frames must not add entries, and each side's Collision names
        // the other side's collider.
        var hit = Assert.Single(onBall.Collisions);
        Assert.Same(floor, hit.Collider);
        Assert.Same(go.GetComponent<SphereCollider>(), Assert.Single(onFloor.Collisions).Collider);
    }

    [Fact]
    public void Impulse_changes_velocity_by_j_over_m_and_ignored_layers_do_not_collide()
    {
        var floor = Floor();
        floor.GameObject.Layer = 11;
        // The floor was moved to layer 11 after its collider was made, so the ignored pair must
        // apply to the layer it has now.
        P.IgnoreLayerCollision(11, 12);
        var go = new GameObject("item") { Layer = 12 };
        go.Transform.Position = new Vector3(0, 1, 0);
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = 2f;
        rb.UseGravity = false;
        rb.AddForce(new Vector3(0, -10, 0), ForceMode.Impulse);
        // The impulse acts at once, before any frame: -10 / 2 = -5. Gravity is off, so nothing
        // else contributes to the fall.
        Assert.Equal(-5f, rb.Velocity.Y, 3);
        Frames(30);
        // The floor spans y -1 to 0, so a centre below -1 has gone past its underside.
        Assert.True(go.Transform.Position.Y < -1f, "passes through the ignored layer");
    }
}
