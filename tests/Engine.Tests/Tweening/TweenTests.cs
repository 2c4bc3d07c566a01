/*
 * Tests tweens and sequences by two routes: Frames advances engine time in fixed steps, and Goto
 * sets a tween to a time directly. Both must lead to the same pose, so expected values can be
 * worked out from the time alone. A tween made by Tweens starts by itself, whereas a Sequence
 * waits for Play or for Goto with play set to true, and appending a tween hands its timing to the
 * sequence. Tweens.PlayingCount shows whether finished or orphaned tweens are dropped.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;
using Engine.Tests.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class TweenTests : EngineFixture
{
    // An exact binary fraction, so frame sums and jumps land on the same times.
    private const float Step = 0.125f;

    private static Transform Thing(Vector3 position = default, float yaw = 0f)
    {
        var t = new GameObject("thing").Transform;
        t.Position = position;
        t.Rotation = Rotations.Euler(0, yaw, 0);
        return t;
    }

    // Slide 2 s to x 10, pause 1 s, rise 1 s to y 10.
    private static Sequence Route(Transform t)
    {
        var s = new Sequence(t);
        s.Append(Tweens.MoveTo(t, new Vector3(10, 0, 0), 2f));
        s.AppendInterval(1f);
        // A zero-length pause must not move later steps: the rise still starts at 3 s and the
        // total is 2 + 1 + 0 + 1 = 4 s.
        s.AppendInterval(0f);
        s.Append(Tweens.MoveTo(t, new Vector3(10, 10, 0), 1f));
        return s;
    }

    /// <summary>
    /// A time before the start stands at the start. At 3.5 s the rise has run half of its second,
    /// which gives y 5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 5f, 0f)]
    [InlineData(2f, 10f, 0f)]
    [InlineData(2.5f, 10f, 0f)]
    [InlineData(3.5f, 10f, 5f)]
    [InlineData(4f, 10f, 10f)]
    public void A_sequence_stands_at_the_pose_of_its_time(float time, float x, float y)
    {
        var t = Thing();
        var s = Route(t);
        Assert.Equal(4f, s.Duration);
        s.Goto(time);
        Assert.Equal(new Vector3(x, y, 0), t.Position);
    }

    [Fact]
    public void Playing_frames_and_jumping_to_the_same_time_give_the_same_pose()
    {
        var played = Thing();
        var jumped = Thing();
        Route(played).Play();
        var s = Route(jumped);
        // 40 frames of 0.125 s make 5 s, so the comparison goes on for a second after the route
        // has ended.
        for (var frame = 1; frame <= 40; frame++)
        {
            Frames(1, Step);
            s.Goto(frame * Step);
            Assert.Equal(jumped.Position, played.Position);
        }
    }

    [Fact]
    public void An_endless_restart_loop_starts_again_from_the_pose_it_was_built_on()
    {
        var t = Thing(new Vector3(0, 1, 0));
        var s = new Sequence(t);
        s.Append(Tweens.MoveTo(t, new Vector3(8, 1, 0), 1f));
        s.Append(Tweens.RotateTo(t, new Vector3(0, 90, 0), 1f));
        s.SetLoops(-1);
        s.Goto(0f, play: true);
        // 20 frames are 2.5 s. One pass takes 2 s, so 0.5 s of the second has run: x is 8 * 0.5 =
        // 4 and the turn from the first pass is undone.
        Frames(20, Step);
        Assert.Equal(1, s.CompletedLoops);
        Assert.Equal(0.5f, s.Elapsed);
        Assert.Equal(new Vector3(4, 1, 0), t.Position);
        Assert.True(Rotations.Angle(Quaternion.Identity, t.Rotation) < 0.01f);
        // Now 1.5 s into the second pass: the move is done and the turn is halfway, at 45 degrees.
        Frames(8, Step);
        Assert.Equal(new Vector3(8, 1, 0), t.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 45, 0), t.Rotation) < 0.01f);
        Assert.True(s.IsPlaying);

        // Times past one pass wrap: 6.5 - 3 * 2 = 0.5.
        s.Goto(6.5f);
        Assert.Equal(0.5f, s.Elapsed);
        Assert.Equal(new Vector3(4, 1, 0), t.Position);
    }

    /// <summary>
    /// From 0 to 270 the short way is 90 degrees backwards, so halfway is 315, not 135; 350 to 10
    /// passes through 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, 270f, 315f)]
    [InlineData(30f, 120f, 75f)]
    public void Rotating_turns_the_shortest_way(float from, float to, float halfway)
    {
        var t = Thing(yaw: from);
        var tween = Tweens.RotateTo(t, new Vector3(0, to, 0), 1f);
        tween.Goto(0.5f);
        Assert.True(Rotations.Angle(Rotations.Euler(0, halfway, 0), t.Rotation) < 0.01f);
        tween.Goto(1f);
        Assert.True(Rotations.Angle(Rotations.Euler(0, to, 0), t.Rotation) < 0.01f);
    }

    public static TheoryData<bool, TweenProperty> PunchesAndShakes => new()
    {
        { true, TweenProperty.Position }, { true, TweenProperty.Rotation }, { true, TweenProperty.Scale },
        { false, TweenProperty.Position }, { false, TweenProperty.Rotation }, { false, TweenProperty.Scale },
    };

    [Theory]
    [MemberData(nameof(PunchesAndShakes))]
    public void Punch_and_shake_move_away_and_end_where_they_started(bool punch, TweenProperty property)
    {
        // The fixed seed makes the random part of a shake the same on each run.
        Engine.Platform.RandomValue.InitState(7);
        var t = Thing(new Vector3(1, 2, 3), yaw: 40f);
        t.LocalScale = new Vector3(2, 2, 2);
        var start = (t.Position, t.Rotation, t.LocalScale);
        var completed = 0;
        var tween = punch
            ? Tweens.Punch(t, property, new Vector3(0.5f, 20f, 0.5f), 1f, vibrato: 6, elasticity: 0.5f)
            : Tweens.Shake(t, property, 1f, strength: 0.5f, vibrato: 8, randomness: 45f);
        tween.Completed += () => completed++;

        var moved = false;
        for (var i = 0; i < 8; i++)
        {
            Frames(1, Step);
            // The pose is sampled after each frame because start and end are equal, so the final
            // pose alone can't show any movement.
            moved |= t.Position != start.Position || Rotations.Angle(t.Rotation, start.Rotation) > 0.1f || t.LocalScale != start.LocalScale;
        }
        // The tween ended after 8 * 0.125 = 1 s; these extra frames would expose a second
        // Completed call or a late change of pose.
        Frames(4, Step);

        Assert.True(moved);
        Assert.Equal(start.Position, t.Position);
        Assert.True(Rotations.Angle(start.Rotation, t.Rotation) < 0.01f);
        Assert.Equal(start.LocalScale, t.LocalScale);
        Assert.Equal(1, completed);
        Assert.False(tween.IsAlive);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void A_shake_repeats_its_path_when_jumped_back()
    {
        var t = Thing();
        var shake = Tweens.Shake(t, TweenProperty.Position, 2f, strength: 1f, vibrato: 10);
        shake.Goto(0.7f);
        var first = t.Position;
        shake.Goto(1.3f);
        shake.Goto(0.7f);
        // The path is fixed for the life of the tween, so a jump back gives exactly the same
        // offset. The check after it rules out a shake that never moved.
        Assert.Equal(first, t.Position);
        Assert.NotEqual(Vector3.Zero, first);
    }

    [Fact]
    public void Snapped_shakes_stand_on_whole_units()
    {
        var t = Thing();
        var shake = Tweens.Shake(t, TweenProperty.Position, 1f, strength: 3f, snap: true);
        for (var f = 0.05f; f < 1f; f += 0.1f)
        {
            shake.Goto(f);
            Assert.Equal(t.Position, new Vector3(MathF.Round(t.Position.X), MathF.Round(t.Position.Y), MathF.Round(t.Position.Z)));
        }
    }

    [Fact]
    public void Finite_loops_complete_once_at_the_end_pose()
    {
        var t = Thing();
        var tween = Tweens.ScaleTo(t, new Vector3(3, 3, 3), 0.5f).SetLoops(3);
        var completed = 0;
        tween.Completed += () => completed++;
        // 6 frames are 0.75 s: one loop of 0.5 s is done and the second is halfway from scale 1 to
        // 3, hence 2.
        Frames(6, Step);
        Assert.Equal(1, tween.CompletedLoops);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        Frames(6, Step);
        Assert.Equal(1, completed);
        Assert.Equal(new Vector3(3, 3, 3), t.LocalScale);
        Frames(4, Step);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Tweens_run_on_scaled_time_unless_told_otherwise()
    {
        Time.TimeScale = 0.5f;
        var scaled = Thing();
        var real = Thing();
        Tweens.MoveTo(scaled, new Vector3(4, 0, 0), 1f);
        Tweens.MoveTo(real, new Vector3(4, 0, 0), 1f).UnscaledTime = true;
        // 4 frames are 0.5 s of real time but 0.25 s at half speed; at 4 units a second that is 2
        // and 1.
        Frames(4, Step);
        Assert.Equal(new Vector3(1, 0, 0), scaled.Position);
        Assert.Equal(new Vector3(2, 0, 0), real.Position);
    }

    [Fact]
    public void A_tween_dies_with_its_target()
    {
        var t = Thing();
        var s = Route(t);
        s.SetLoops(-1);
        s.Play();
        Tweens.MoveTo(t, Vector3.One, 5f);
        Frames(2, Step);
        Assert.Equal(2, Tweens.PlayingCount);
        EngineObject.Destroy(t.GameObject);
        Frames(2, Step);
        Assert.False(s.IsAlive);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void A_paused_jump_holds_the_pose()
    {
        var t = Thing();
        var s = Route(t);
        s.Goto(1f, play: true);
        // Goto without play also pauses a running sequence. Left running, the next 8 frames would
        // carry x from 5 to 10.
        s.Goto(1f);
        Frames(8, Step);
        Assert.Equal(new Vector3(5, 0, 0), t.Position);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_step_belongs_to_one_sequence_and_sequences_do_not_nest()
    {
        var t = Thing();
        var s = new Sequence(t);
        var move = Tweens.MoveTo(t, Vector3.One, 1f);
        s.Append(move);
        // Append took the tween over, so it no longer plays alone, and the sequence hasn't been
        // started.
        Assert.Equal(0, Tweens.PlayingCount);
        Assert.Throws<ArgumentException>(() => new Sequence(t).Append(move));
        Assert.Throws<ArgumentException>(() => new Sequence(t).Append(s));
        // An endless step has no end for the next one to follow.
        Assert.Throws<ArgumentException>(() => s.Append(Tweens.MoveTo(t, Vector3.One, 1f).SetLoops(-1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetLoops(0));
    }
}
