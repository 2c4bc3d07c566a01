/*
 * Drives a capsule with direct Move calls against boxes, ramps and other capsules, and checks
 * where it ends up, which contact flags and hits it reports and when it counts as grounded. Floor,
 * Box, Capsule and Feet come from the base fixture; Capsule takes the position of the feet, and
 * the transform sits one unit above them. The walking loops make one Move and then run one frame,
 * so motion is given per frame while Velocity is per second. The expected ranges follow from a
 * radius of 0.5 and a height of 2, with a small tolerance.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Physics;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public sealed class CharacterControllerTests : PhysicsFixture
{
    /// <summary>
    /// Downward motion added to a walking move. It keeps the capsule in contact with the floor,
    /// since a purely level move gives it nothing to press against.
    /// </summary>
    private const float Press = -0.1f;

    private static void Walk(CharacterController cc, Vector3 perFrame, int frames)
    {
        // Sends the same motion for a number of frames. The distance covered is at most frames
        // times perFrame, and obstacles shorten it.
        for (var i = 0; i < frames; i++)
        {
            cc.Move(perFrame + new Vector3(0, Press, 0));
            Frames();
        }
    }

    [Fact]
    public void Landing_on_a_floor_sets_grounded_and_below()
    {
        Floor();
        var cc = Capsule(new Vector3(0, 1f, 0));
        // Stays -1 until the first grounded move, which ends the loop; if the capsule does not
        // land, the range check below fails.
        var landedAt = -1;
        for (var i = 0; i < 30 && landedAt < 0; i++)
        {
            var flags = cc.Move(new Vector3(0, -0.1f, 0));
            if (cc.IsGrounded) { landedAt = i; Assert.Equal(CollisionFlags.Below, flags); }
            Frames();
        }
        // From a height of 1 at 0.1 per move the floor is reached at about the tenth move, index
        // 9.
        Assert.InRange(landedAt, 8, 11);
        Assert.InRange(Feet(cc), 0f, 0.02f);
        for (var i = 0; i < 10; i++)
        {
            // Even a push of a thousandth of a unit has to find the floor again, or grounded would
            // flicker while standing.
            cc.Move(new Vector3(0, -0.001f, 0));
            Assert.True(cc.IsGrounded);
            Frames();
        }
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.5f, false)]
    public void Step_below_step_offset_is_climbed_and_above_is_not(float stepHeight, bool climbed)
    {
        Floor();
        // The box stands on the floor with its front face at z = 2, as its centre is raised by
        // half its height and its depth is 2.
        Box(new Vector3(0, stepHeight / 2f, 3f), new Vector3(4, stepHeight, 2));
        var cc = Capsule(Vector3.Zero);
        cc.StepOffset = 0.3f;
        // Forty moves ask for 4 units, enough to get well onto the box if it can be climbed.
        Walk(cc, new Vector3(0, 0, 0.1f), 40);
        if (climbed)
        {
            Assert.True(cc.Transform.Position.Z > 2.5f, $"z {cc.Transform.Position.Z}");
            Assert.InRange(Feet(cc), stepHeight - 0.05f, stepHeight + 0.05f);
        }
        else
        {
            // Blocked, the centre stops one radius before the face: 2 - 0.5 = 1.5.
            Assert.InRange(cc.Transform.Position.Z, 1.4f, 1.52f);
            Assert.InRange(Feet(cc), -0.02f, 0.02f);
            Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Steps_only_from_the_ground(bool grounded)
    {
        if (grounded) Floor();
        // The front face is at z = 0.6 and the capsule reaches to 0.5, so there is 0.1 of free way
        // before the step.
        Box(new Vector3(0, 0.125f, 1.6f), new Vector3(4, 0.25f, 2));
        var cc = Capsule(new Vector3(0, 0.01f, 0));
        // Grounded is the result of a move, so one press down is needed before the step is tried.
        // Without a floor the capsule stays in the air and must be stopped by the same low box.
        if (grounded) cc.Move(new Vector3(0, Press, 0));
        Assert.Equal(grounded, cc.IsGrounded);
        cc.Move(new Vector3(0, 0, 0.6f));
        if (grounded) Assert.True(Feet(cc) > 0.2f, $"feet {Feet(cc)}");
        else Assert.True(cc.Transform.Position.Z < 0.2f, $"z {cc.Transform.Position.Z}");
    }

    [Theory]
    [InlineData(1.4f)]
    [InlineData(1.6f)]
    [InlineData(1.75f)]
    public void A_wall_top_edge_met_in_the_air_below_the_lower_sphere_centre_is_a_side_contact_not_ground(float wallHeight)
    {
        Floor();
        // The front face is at z = 1.5, with the capsule's surface starting at 1.3. The lower
        // sphere's centre begins at 1.27 + 0.5 = 1.77, just above the highest of the three walls.
        Box(new Vector3(0, wallHeight / 2f, 2f), new Vector3(10, wallHeight, 1));
        // Feet at 1.27 (a jump's apex), the lower sphere's centre above the wall top.
        var cc = Capsule(new Vector3(0, 1.27f, 0.8f));
        var recorder = cc.GameObject.AddComponent<PhysicsRecorder>();
        for (var i = 0; i < 6; i++)
        {
            // Six moves ask for 0.9 forward and 0.12 down, so the rounded bottom is pressed
            // against the top edge while falling, where a contact normal tilted upwards could be
            // taken for ground.
            cc.Move(new Vector3(0, -0.02f, 0.15f));
            Assert.False(cc.IsGrounded, $"move {i}: grounded by the edge");
            Frames();
        }
        Assert.Contains(recorder.Hits, h => h.Collider.Name == "box" && !h.IsGround);
        // Nothing climbed or stood on: the capsule stays in front of the wall, below its top.
        Assert.True(cc.Transform.Position.Z < 1.2f, $"z {cc.Transform.Position.Z}");
        Assert.True(Feet(cc) < wallHeight, $"feet {Feet(cc)}");
    }

    [Fact]
    public void The_ground_pushed_out_of_at_a_take_off_is_left_behind_not_reported()
    {
        Floor();
        // Sunk into the floor, as the spawn snap leaves it, then moved up at jump speed.
        var cc = Capsule(new Vector3(0, -0.05f, 0));
        var recorder = cc.GameObject.AddComponent<PhysicsRecorder>();
        // The move is about 0.042 up. Once the overlap is resolved the feet should be that far
        // above the floor, so the ground was left within this same move and must give neither a
        // hit nor grounded.
        cc.Move(new Vector3(0, 5f / 120f, 0));
        Assert.False(cc.IsGrounded);
        Assert.Empty(recorder.Hits);
        Assert.True(Feet(cc) > 0.03f, $"feet {Feet(cc)}");
        // Pushed out without leaving, it stands.
        var stays = Capsule(new Vector3(5, -0.05f, 0));
        stays.Move(new Vector3(0, -0.01f, 0));
        Assert.True(stays.IsGrounded);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(50f, false)]
    public void Ramp_below_slope_limit_is_climbed_and_steeper_is_not(float degrees, bool climbed)
    {
        Floor();
        // A wide slab tilted about X so its top rises towards +Z, its lower edge near z = 2.
        var length = 20f;
        var rad = degrees * MathF.PI / 180f;
        // Places the centre so that the lower edge of the top face lies exactly at y = 0, z = 2.
        // The sine and cosine terms with 0.5 take out the half thickness, so the ramp meets the
        // floor without a step at either angle.
        var center = new Vector3(0, MathF.Sin(rad) * length / 2f - 0.5f * MathF.Cos(rad), 2f + MathF.Cos(rad) * length / 2f + 0.5f * MathF.Sin(rad));
        Box(center, new Vector3(10, 1, length), -degrees, Vector3.UnitX, name: "ramp");
        var cc = Capsule(Vector3.Zero);
        cc.SlopeLimit = 45f;
        var maxVy = 0f;
        for (var i = 0; i < 60; i++)
        {
            // Sixty moves ask for 6 units forward while the ramp begins at z = 2, which leaves
            // plenty of way to climb it or to be held at its foot.
            cc.Move(new Vector3(0, Press, 0.1f));
            // Keeps the highest upward speed, which shows that climbing counts as real motion in
            // Velocity although the requested move points down.
            maxVy = MathF.Max(maxVy, cc.Velocity.Y);
            Frames();
        }
        if (climbed)
        {
            Assert.True(Feet(cc) > 1.5f, $"feet {Feet(cc)}");
            Assert.True(maxVy > 0f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.True(Feet(cc) < 0.6f, $"feet {Feet(cc)}");
            Assert.True(cc.Transform.Position.Z < 3f);
        }
    }

    [Fact]
    public void Downward_motion_on_a_steep_slope_slides_down_and_stays_grounded()
    {
        var rad = 50f * MathF.PI / 180f;
        Box(Vector3.Zero, new Vector3(10, 1, 20), -50f, Vector3.UnitX, name: "slope");
        // Start just above the slab's top face near its middle.
        var normal = new Vector3(0, MathF.Cos(rad), -MathF.Sin(rad));
        var go = new GameObject("player");
        // Measured from the slab's centre along the normal of its top face: 0.5 is half the
        // thickness, and 1.5 puts the capsule's centre clear of the surface.
        go.Transform.Position = normal * (0.5f + 1.5f);
        var cc = go.AddComponent<CharacterController>();
        var y0 = go.Transform.Position.Y;
        var groundedFrames = 0;
        for (var i = 0; i < 20; i++)
        {
            cc.Move(new Vector3(0, -0.2f, 0));
            if (cc.IsGrounded) groundedFrames++;
            Frames();
        }
        // The first moves may be spent falling to the slope, so only half of the twenty have to be
        // grounded.
        Assert.True(groundedFrames >= 10, $"grounded {groundedFrames}");
        Assert.True(go.Transform.Position.Y < y0 - 0.5f);
        Assert.True(go.Transform.Position.Z < -0.3f, "slides down the slope, away from it");
    }

    [Fact]
    public void Walking_on_a_walkable_ramp_without_input_does_not_creep_down()
    {
        Box(Vector3.Zero, new Vector3(10, 1, 20), -30f, Vector3.UnitX, name: "ramp");
        var rad = 30f * MathF.PI / 180f;
        var go = new GameObject("player");
        go.Transform.Position = new Vector3(0, MathF.Cos(rad), -MathF.Sin(rad)) * 1.05f + new Vector3(0, 0.6f, 0);
        var cc = go.AddComponent<CharacterController>();
        for (var i = 0; i < 10; i++) { cc.Move(new Vector3(0, -0.2f, 0)); Frames(); }
        // The first ten moves let the capsule drop and settle; drift is measured only from here.
        // Twenty more pushes of 0.2 would add up to a clear slide if they were turned into motion
        // along the ramp.
        var rest = go.Transform.Position;
        for (var i = 0; i < 20; i++) { cc.Move(new Vector3(0, -0.2f, 0)); Frames(); }
        Assert.True(cc.IsGrounded);
        Assert.True(Vector3.Distance(rest, go.Transform.Position) < 0.02f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    public void Sliding_along_a_wall_keeps_the_tangential_motion(float wallYaw)
    {
        Floor();
        var wall = Box(new Vector3(0, 2, 2f), new Vector3(20, 4, 1), wallYaw, name: "wall");
        var cc = Capsule(new Vector3(0, 0, 0));
        var recorder = cc.GameObject.AddComponent<PhysicsRecorder>();
        Walk(cc, new Vector3(0.05f, 0, 0.1f), 30);
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        // X turned by the wall's yaw runs along its face, and -Z turned the same way points out of
        // the face towards the capsule, which is the direction the hit normal must have.
        var along = Vector3.Transform(Vector3.UnitX, wall.Transform.Rotation);
        var into = Vector3.Transform(-Vector3.UnitZ, wall.Transform.Rotation);
        // The last frame still moved along the wall.
        var v = cc.Velocity with { Y = 0 };
        // The sign depends on the wall: at 45 degrees the wanted motion (0.05, 0.1) projects to
        // about -0.035 along it, so the capsule slides the other way than at 0 degrees.
        Assert.True(MathF.Abs(Vector3.Dot(v, along)) > 0.5f, $"velocity {v}");
        var wallHit = recorder.Hits.Last(h => h.Collider == wall);
        Assert.True(Vector3.Dot(wallHit.Normal, into) > 0.95f, $"normal {wallHit.Normal}");
    }

    [Fact]
    public void One_hit_callback_per_collider_per_move()
    {
        Floor();
        // The front face is at z = 0.5, right at the capsule's surface, so the first forward move
        // already meets it.
        var wall = Box(new Vector3(0, 2, 1.0f), new Vector3(20, 4, 1), name: "wall");
        var cc = Capsule(Vector3.Zero);
        var recorder = cc.GameObject.AddComponent<PhysicsRecorder>();
        cc.Move(new Vector3(0, Press, 0));
        Frames();
        for (var i = 0; i < 5; i++)
        {
            // Hits pile up in the recorder, so they are cleared to count those of a single move.
            recorder.Hits.Clear();
            // Into the wall and the floor at once, with several slide passes.
            cc.Move(new Vector3(0.02f, -0.3f, 0.4f));
            // One for the wall and one for the floor, however many passes the move needed to slide
            // along both.
            Assert.Equal(2, recorder.Hits.Count);
            Assert.Single(recorder.Hits, h => h.Collider == wall);
            Assert.Single(recorder.Hits, h => h.Collider.Name == "floor");
            Assert.All(recorder.Hits, h => Assert.Same(cc, h.Controller));
            Frames();
        }
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, cc.CollisionFlags);
    }

    [Fact]
    public void Triggers_are_never_hit_by_move()
    {
        Floor();
        // The trigger fills z = 1 to 2, straight across the path. Thirty free moves reach z = 3,
        // and the floor has to be the only thing hit on the way.
        Box(new Vector3(0, 1, 1.5f), new Vector3(4, 2, 1), trigger: true, layer: 2);
        var cc = Capsule(Vector3.Zero);
        var recorder = cc.GameObject.AddComponent<PhysicsRecorder>();
        Walk(cc, new Vector3(0, 0, 0.1f), 30);
        Assert.True(cc.Transform.Position.Z > 2.9f);
        Assert.All(recorder.Hits, h => Assert.Equal("floor", h.Collider.Name));
    }

    [Fact]
    public void An_embedded_capsule_is_pushed_out_and_grounded_without_falling_through()
    {
        Floor();
        // The ground snap leaves the lowest point radius - 0.1 below the floor.
        var cc = Capsule(new Vector3(0, -0.4f, 0));
        var recorder = cc.GameObject.AddComponent<PhysicsRecorder>();
        var flags = cc.Move(new Vector3(0, -0.2f, 0));
        // Pushing out and moving down happen in one call. The contact found while pushing out has
        // to count as ground, and the floor is reported once although both parts touch it.
        Assert.True((flags & CollisionFlags.Below) != 0);
        Assert.True(cc.IsGrounded);
        Assert.InRange(Feet(cc), -0.01f, 0.03f);
        Assert.Single(recorder.Hits);
        // Y is set to 0 in the end, so this checks only that the push out gave no sideways
        // velocity.
        Assert.Equal(Vector3.Zero, cc.Velocity with { Y = MathF.Min(cc.Velocity.Y, 0f) } with { Y = 0 });
    }

    [Fact]
    public void Push_out_from_an_overlapping_box_moves_along_the_shortest_way()
    {
        var box = Box(new Vector3(0.8f, 1f, 0), new Vector3(1, 2, 4));
        var cc = Capsule(Vector3.Zero);
        // A move of zero length still resolves overlap. The box begins at x = 0.3 and the capsule
        // reaches 0.5, so the shortest way out is 0.2 towards -X; going over the top or round the
        // ends would be much longer.
        cc.Move(Vector3.Zero);
        // The capsule's surface now clears the box's face at x = 0.3.
        Assert.InRange(cc.Transform.Position.X, -0.22f, -0.19f);
        Assert.InRange(cc.Transform.Position.Y, 0.99f, 1.01f);
        Assert.Equal(CollisionFlags.Sides, cc.CollisionFlags);
        Assert.NotNull(box);
    }

    [Fact]
    public void Ceiling_sets_above_with_a_downward_normal()
    {
        Floor();
        // The underside is at 2.6 - 0.5 = 2.1 and the capsule's top at 2, so only 0.1 of the 0.5
        // asked for is free.
        var ceiling = Box(new Vector3(0, 2.6f, 0), new Vector3(10, 1, 10), name: "ceiling");
        var cc = Capsule(Vector3.Zero);
        var recorder = cc.GameObject.AddComponent<PhysicsRecorder>();
        var flags = cc.Move(new Vector3(0, 0.5f, 0));
        Assert.Equal(CollisionFlags.Above, flags);
        var hit = Assert.Single(recorder.Hits);
        Assert.Same(ceiling, hit.Collider);
        Assert.True(hit.Normal.Y < -0.99f);
        // The transform is at the middle of the capsule, so adding 1 gives its top, which has to
        // stop just under 2.1.
        Assert.InRange(cc.Transform.Position.Y + 1f, 2.07f, 2.1f);
    }

    [Fact]
    public void Walking_off_an_edge_clears_grounded_on_the_next_move()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var cc = Capsule(Vector3.Zero);
        var groundedAt = new List<bool>();
        for (var i = 0; i < 40; i++)
        {
            cc.Move(new Vector3(0, Press, 0.1f));
            groundedAt.Add(cc.IsGrounded);
            Frames();
        }
        // The box ends at z = 2, which the centre passes after about 20 moves and the whole
        // capsule after about 25. Before the first move in the air there must be no gap in being
        // grounded.
        var firstAir = groundedAt.IndexOf(false);
        Assert.InRange(firstAir, 20, 30);
        Assert.All(groundedAt.Take(firstAir), Assert.True);
    }

    [Fact]
    public void Transform_writes_take_effect_at_once_and_disabling_removes_the_capsule()
    {
        Floor();
        var cc = Capsule(Vector3.Zero);
        cc.Transform.Position = new Vector3(10, 5, 0);
        // No frame runs between the write and the ray, so physics has to see the new position at
        // once. The top of the capsule is at 5 + 1 = 6.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(cc, hit.Collider);
        Assert.InRange(hit.Point.Y, 5.99f, 6.01f);
        cc.Move(new Vector3(0, -0.1f, 0));
        Assert.InRange(cc.Transform.Position.Y, 4.89f, 4.91f);

        cc.Enabled = false;
        // A disabled controller does not move and reports no contact, and the same ray now goes
        // through to the floor.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("floor", hit.Collider.Name);
    }

    [Fact]
    public void A_capsule_blocks_another_capsule()
    {
        Floor();
        var other = Capsule(new Vector3(0, 0, 2f), layer: 10);
        var cc = Capsule(Vector3.Zero);
        var recorder = cc.GameObject.AddComponent<PhysicsRecorder>();
        Walk(cc, new Vector3(0, 0, 0.1f), 30);
        // Two radii of 0.5 keep the centres 1 apart, so with the other at z = 2 this one stops
        // near 1.
        Assert.InRange(cc.Transform.Position.Z, 0.95f, 1.01f);
        Assert.Contains(recorder.Hits, h => h.Collider == other);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        Floor();
        Capsule(new Vector3(0, 0, 2f), layer: 10);
        Engine.Physics.Physics.IgnoreLayerCollision(8, 10);
        // Asked with the layers swapped, since the setting belongs to the pair and not to an
        // order.
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(10, 8));
        var cc = Capsule(Vector3.Zero);
        Walk(cc, new Vector3(0, 0, 0.1f), 30);
        // Nothing stops the capsule, so it covers the full 3 units, through the place where the
        // same setup blocks it when the layers collide.
        Assert.True(cc.Transform.Position.Z > 2.9f);
    }

    [Fact]
    public void Riding_a_moving_platform_carries_by_the_platform_delta()
    {
        var platform = Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), name: "platform");
        var cc = Capsule(Vector3.Zero);
        var last = platform.Transform.Position;
        for (var i = 0; i < 10; i++)
        {
            platform.Transform.Position += new Vector3(0.05f, 0, 0);
            var carry = platform.Transform.Position - last;
            last = platform.Transform.Position;
            // The platform does not carry the capsule by itself; the caller adds the platform's
            // movement to the move, and the press keeps contact with its top at y = 0.
            cc.Move(carry + new Vector3(0, Press, 0));
            Assert.True(cc.IsGrounded);
            Frames();
        }
        Assert.InRange(cc.Transform.Position.X, 0.49f, 0.51f);
        // The carry of 0.05 per frame shows as 3 units per second at 60 frames a second, so being
        // carried counts in Velocity like walking does.
        Assert.InRange(cc.Velocity.X, 0.05f * 60f - 0.1f, 0.05f * 60f + 0.1f);
    }
}
