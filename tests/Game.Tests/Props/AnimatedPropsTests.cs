/*
 * Checks the looping tween sequence that AnimatorElement builds from its variations, and the
 * shared clock by which AnimatorSynchronizer keeps networked props in step. Props are set up while
 * inactive and build their sequence when activated. The clock reaches them through SendData, which
 * moves a prop's sequence to a given time. Whether the clock advances depends on the static
 * AnimatorRoom hooks, which the last test replaces.
 */
using System.Numerics;
using Animatronics;
using Engine.Objects;

namespace GameTests.Props;

public sealed class AnimatedPropsTests : GameTest
{
    /// <summary>
    /// Each frame lasts 0.1 s, so ten frames are one second of animation.
    /// </summary>
    public AnimatedPropsTests() : base(0.1f) { }

    /// <summary>
    /// Activation comes last because the sequence is built from the target and variations present
    /// at that moment.
    /// </summary>
    private static AnimatorElement Prop(bool sync, params AnimatorVariations[] variations)
    {
        var go = new GameObject("prop", active: false);
        var e = go.AddComponent<AnimatorElement>();
        e.target = go.Transform;
        e.networkSync = sync;
        e.variations = [.. variations];
        go.SetActive(true);
        return e;
    }

    /// <summary>
    /// With the default delay of zero, the slide's duration is all it adds to the loop.
    /// </summary>
    private static AnimatorVariations Slide(Transform to, float duration, float delay = 0f) => new()
    {
        delay = delay,
        duration = duration,
        actions = [new() { type = AnimationType.Position, method = AnimationMethod.MoveTo, toPoint = to }],
    };

    private static Transform Point(float x)
    {
        var t = new GameObject("point").Transform;
        t.Position = new Vector3(x, 0, 0);
        return t;
    }

    /// <summary>
    /// The loop length shows which combinations add a tween: 2 when the action adds its duration, 0
    /// when it adds nothing. A position move without a point adds nothing, and Accelerate adds time
    /// for Rotate but not for Position or Scale. The second variation lasts 5 s but has no actions,
    /// so it never adds to the total.
    /// </summary>
    [Theory]
    [InlineData(AnimationType.Rotate, AnimationMethod.MoveTo, true, 2f)]
    [InlineData(AnimationType.Rotate, AnimationMethod.Accelerate, true, 2f)]
    [InlineData(AnimationType.Rotate, AnimationMethod.Punch, true, 2f)]
    [InlineData(AnimationType.Rotate, AnimationMethod.Shake, true, 2f)]
    [InlineData(AnimationType.Position, AnimationMethod.MoveTo, true, 2f)]
    [InlineData(AnimationType.Position, AnimationMethod.MoveTo, false, 0f)]
    [InlineData(AnimationType.Position, AnimationMethod.Accelerate, true, 0f)]
    [InlineData(AnimationType.Position, AnimationMethod.Punch, true, 2f)]
    [InlineData(AnimationType.Position, AnimationMethod.Shake, true, 2f)]
    [InlineData(AnimationType.Scale, AnimationMethod.MoveTo, true, 2f)]
    [InlineData(AnimationType.Scale, AnimationMethod.Accelerate, true, 0f)]
    [InlineData(AnimationType.Scale, AnimationMethod.Punch, true, 2f)]
    [InlineData(AnimationType.Scale, AnimationMethod.Shake, true, 2f)]
    [InlineData(AnimationType.AlphaUI, AnimationMethod.MoveTo, true, 0f)]
    [InlineData(AnimationType.AlphaUI, AnimationMethod.Shake, true, 0f)]
    public void Each_action_adds_its_duration_or_nothing(AnimationType type, AnimationMethod method, bool withPoint, float loop)
    {
        var action = new AnimatorAction { type = type, method = method, toVector = Vector3.One, toPoint = withPoint ? Point(3) : null };
        var e = Prop(false, new AnimatorVariations { duration = 2f, actions = [action] }, new AnimatorVariations { delay = 0f, duration = 5f });
        Assert.Equal(loop, e.sequence!.Duration, 4);
    }

    /// <summary>
    /// The loop is the 1.5 s delay alone, as the action adds none of its 2 s. The scale is read
    /// after the build and must stay the same for ten frames, so nothing keeps accelerating it.
    /// </summary>
    [Fact]
    public void A_delay_adds_a_pause_and_scale_accelerate_nudges_once_at_build()
    {
        var e = Prop(false, new AnimatorVariations
        {
            delay = 1.5f,
            duration = 2f,
            actions = [new() { type = AnimationType.Scale, method = AnimationMethod.Accelerate, toVector = Vector3.One, speed = 4f }],
        });
        Assert.Equal(1.5f, e.sequence!.Duration);
        var nudged = e.target!.LocalScale;
        Host.RunFrames(10);
        Assert.Equal(nudged, e.target.LocalScale);
    }

    /// <summary>
    /// Without a target there is no sequence, and SetData must return quietly even on a synced
    /// prop.
    /// </summary>
    [Fact]
    public void A_prop_without_target_builds_nothing_and_ignores_jumps()
    {
        var go = new GameObject("bare");
        var e = go.AddComponent<AnimatorElement>();
        e.networkSync = true;
        e.SetData(3f);
        Assert.Null(e.sequence);
    }

    /// <summary>
    /// The loop lasts 10 s, so 25 wraps to 5. A negative time goes to the start instead of
    /// wrapping, and a prop without networkSync ignores the jump.
    /// </summary>
    [Theory]
    [InlineData(true, 25f, 5f)]
    [InlineData(true, 4f, 4f)]
    [InlineData(true, -25f, 0f)]
    [InlineData(false, 25f, 0f)]
    public void SetData_jumps_to_the_time_within_one_loop(bool sync, float time, float elapsed)
    {
        var e = Prop(sync, Slide(Point(10), 10f));
        e.SetData(time);
        Assert.Equal(elapsed, e.sequence!.Elapsed, 4);
    }

    /// <summary>
    /// Two one-second slides go from 0 to 10 and on to 20. Frame 5 is halfway through the first, at
    /// 5, and frame 15 halfway through the second, at 15. Frame 25 reads 5 again because the loop
    /// starts over from 0; sliding back from 20 to 10 would give 15.
    /// </summary>
    [Fact]
    public void The_sequence_restarts_from_the_start_pose_each_loop()
    {
        var e = Prop(false, Slide(Point(10), 1f), Slide(Point(20), 1f));
        // The simulation's pose; the drawn one trails it by a step.
        float X() => e.target!.GetComponent<Engine.Runtime.StepInterpolation>()!.StepPosition.X;
        Host.RunFrames(5);
        Assert.Equal(5f, X(), 3);
        Host.RunFrames(10);
        Assert.Equal(15f, X(), 3);
        Host.RunFrames(10);
        Assert.Equal(5f, X(), 3);
    }

    /// <summary>
    /// The early prop has a lead of seven frames over the late one until joining sets both to the
    /// synchronizer's clock. The loner has the same slides but no networkSync, so it keeps its own
    /// time and must differ at the end.
    /// </summary>
    [Fact]
    public void Props_joining_a_room_jump_to_the_shared_clock_and_move_in_step()
    {
        var sync = new GameObject("sync").AddComponent<AnimatorSynchronizer>();
        var early = Prop(true, Slide(Point(10), 2f), Slide(Point(0), 2f));
        Host.RunFrames(7);
        var late = Prop(true, Slide(Point(10), 2f), Slide(Point(0), 2f));
        var loner = Prop(false, Slide(Point(10), 2f), Slide(Point(0), 2f));
        Host.RunFrames(1);
        sync.timer = 9f;
        sync.MSOnJoinedRoom();
        for (var f = 0; f < 30; f++)
        {
            Host.RunFrames(1);
            Assert.Equal(early.target!.Position, late.target!.Position);
        }
        Assert.NotEqual(early.target!.Position, loner.target!.Position);
    }

    /// <summary>
    /// SendData is static and goes to the props that are enabled and synced; a disabled one must
    /// stay at 0.
    /// </summary>
    [Fact]
    public void A_disabled_prop_leaves_the_shared_clock()
    {
        var e = Prop(true, Slide(Point(10), 10f));
        e.Enabled = false;
        AnimatorSynchronizer.SendData(5f);
        Assert.Equal(0f, e.sequence!.Elapsed);
    }

    /// <summary>
    /// On joining, the master resets the timer from 3 to 0 and takes ownership once, even when not
    /// in a room; others keep 3. The timer then gains 1 s in ten frames only if both conditions
    /// hold.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1f, 1)]
    [InlineData(true, false, 0f, 0)]
    [InlineData(false, true, 0f, 1)]
    public void Only_the_master_in_a_room_advances_the_timer(bool inRoom, bool master, float advanced, int owned)
    {
        var owners = 0;
        AnimatorRoom.IsInRoom = () => inRoom;
        AnimatorRoom.IsMaster = () => master;
        AnimatorRoom.TakeOwnership = _ => owners++;
        var sync = new GameObject("sync").AddComponent<AnimatorSynchronizer>();
        sync.timer = 3f;
        sync.MSOnJoinedRoom();
        // Read after the join, so that the master's reset does not count as part of the advance.
        var afterJoin = sync.timer;
        Host.RunFrames(10);
        Assert.Equal(advanced, sync.timer - afterJoin, 3);
        Assert.Equal(owned, owners);
        Assert.Equal(master ? 0f : 3f, afterJoin);
    }
}
