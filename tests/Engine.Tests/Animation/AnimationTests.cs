/*
 * Checks the animator's state machine, animation curves, smoothing and the view frustum against
 * values that can be worked out by hand. The animator tests take a new Animator from NewAnimator,
 * set parameters and call Frames so that transitions can happen before the state is read. The
 * other tests call their types directly and need no frames.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with one another.
/// </summary>
[Collection("Engine")]
public sealed class AnimationTests : EngineFixture
{
    /// <summary>
    /// Idle and run swap on "running", while jump and fast can be entered from any state. Jump has
    /// no condition for leaving, only its exit time, and fast has no transition of its own. Each
    /// call builds a new controller, so a test may alter the one it gets.
    /// </summary>
    private static AnimatorController Controller() => new()
    {
        Parameters =
        [
            new AnimatorParameter { Name = "jump", Type = AnimatorParameterType.Trigger },
            new AnimatorParameter { Name = "running", Type = AnimatorParameterType.Bool },
            new AnimatorParameter { Name = "speed", Type = AnimatorParameterType.Float },
        ],
        DefaultState = "idle",
        States =
        [
            new AnimatorState { Name = "idle", Transitions = [new AnimatorTransition { To = "run", Conditions = [new AnimatorCondition { Parameter = "running", Mode = AnimatorConditionMode.If }] }] },
            new AnimatorState { Name = "run", Transitions = [new AnimatorTransition { To = "idle", Conditions = [new AnimatorCondition { Parameter = "running", Mode = AnimatorConditionMode.IfNot }] }] },
            new AnimatorState { Name = "jump", Length = 0.5f, Loop = false, Transitions = [new AnimatorTransition { To = "idle", HasExitTime = true, ExitTime = 1f }] },
            new AnimatorState { Name = "fast" },
        ],
        AnyStateTransitions =
        [
            new AnimatorTransition { To = "jump", Conditions = [new AnimatorCondition { Parameter = "jump", Mode = AnimatorConditionMode.If }] },
            new AnimatorTransition { To = "fast", Conditions = [new AnimatorCondition { Parameter = "speed", Mode = AnimatorConditionMode.Greater, Threshold = 10f }] },
        ],
    };

    /// <summary>
    /// Assigning the controller enters its default state at once; the tests read "idle" before any
    /// frame has run.
    /// </summary>
    private static Animator NewAnimator()
    {
        var animator = new GameObject("a").AddComponent<Animator>();
        animator.Controller = Controller();
        return animator;
    }

    [Fact]
    public void Bool_condition_moves_between_states_both_ways()
    {
        var animator = NewAnimator();
        Assert.Equal("idle", animator.CurrentStateName);
        animator.SetBool("running", true);
        Frames();
        Assert.Equal("run", animator.CurrentStateName);
        animator.SetBool("running", false);
        Frames();
        Assert.Equal("idle", animator.CurrentStateName);
    }

    [Fact]
    public void Trigger_fires_one_transition_and_is_consumed_then_exit_time_returns()
    {
        var animator = NewAnimator();
        var changes = new List<string>();
        // Subscribed before the trigger is set, so the list holds both the jump and the return.
        animator.StateChanged += (_, to) => changes.Add(to);
        animator.SetTrigger("jump");
        Frames();
        Assert.Equal("jump", animator.CurrentStateName);
        // Triggers can be read through GetBool. One that stayed set could start the jump again
        // from any state.
        Assert.False(animator.GetBool("jump"));
        // Jump lasts 0.5 s and leaves at exit time 1, its full length. These 20 frames must fall
        // short of that and the next 15 must pass it; at 60 frames a second they end at about 0.33
        // s and 0.58 s.
        Frames(20);
        Assert.Equal("jump", animator.CurrentStateName);
        Frames(15);
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.Equal(["jump", "idle"], changes);
    }

    [Fact]
    public void Float_threshold_and_rebind_on_a_swapped_controller()
    {
        var animator = NewAnimator();
        // Greater is strict: a speed equal to the threshold of 10 must not leave idle, while 10.5
        // does.
        animator.SetFloat("speed", 10f);
        Frames();
        Assert.Equal("idle", animator.CurrentStateName);
        animator.SetFloat("speed", 10.5f);
        Frames();
        Assert.Equal("fast", animator.CurrentStateName);
        var other = Controller();
        other.DefaultState = "run";
        // Swapping the controller takes effect without a frame: the state becomes the new default
        // and the speed of 10.5 falls back to 0.
        animator.Controller = other;
        Assert.Equal("run", animator.CurrentStateName);
        Assert.Equal(0f, animator.GetFloat("speed"));
    }

    /// <summary>
    /// The line runs from 1 at time 0 to 3 at time 1, so 0.5 gives 1 + 2 × 0.5 = 2. Times outside
    /// that range take the nearer end's value.
    /// </summary>
    public static TheoryData<float, float> CurvePoints => new()
    {
        { -5f, 1f }, { 0f, 1f }, { 0.5f, 2f }, { 1f, 3f }, { 2f, 3f }, { 100f, 3f },
    };

    [Theory]
    [MemberData(nameof(CurvePoints))]
    public void Linear_curve_is_clamped_at_both_ends(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 1f, 1f, 3f).Evaluate(time), 4);

    [Fact]
    public void Hermite_keys_follow_their_tangents()
    {
        // Flat tangents reduce the curve to 3s² − 2s³, with s the share of the 2 s span. Time 1
        // gives s = 0.5 and 0.5; time 0.5 gives s = 0.25 and 0.1875 − 0.03125 = 0.15625.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(2f, 1f, 0f, 0f));
        Assert.Equal(0.5f, curve.Evaluate(1f), 4);
        Assert.Equal(0.15625f, curve.Evaluate(0.5f), 4);
        // A curve without keys evaluates to 0, and one with a single key holds that key's value at
        // any time.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        var single = new AnimationCurve(new Keyframe(1f, 7f));
        Assert.Equal(7f, single.Evaluate(-1f));
        Assert.Equal(7f, single.Evaluate(9f));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void Smooth_damp_reaches_the_target_without_overshoot(float smoothTime)
    {
        var x = 0f;
        var v = 0f;
        var p = Vector3.Zero;
        var pv = Vector3.Zero;
        var target = new Vector3(10f, -4f, 2f);
        // 600 steps of 1/60 s make 10 s, ten times the longest smoothing time. Each velocity is
        // carried from step to step by reference, so the scalar and the vector need their own.
        for (var i = 0; i < 600; i++)
        {
            x = Smoothing.SmoothDamp(x, 10f, ref v, smoothTime, 1f / 60f);
            p = Smoothing.SmoothDamp(p, target, ref pv, smoothTime, 1f / 60f);
            Assert.True(x <= 10f);
            // Movement starts at the origin, so target is also the direction of travel, and the
            // product turns negative once p has passed it. The small margin allows for rounding.
            Assert.True(Vector3.Dot(target - p, target) >= -1e-3f);
        }
        Assert.Equal(10f, x, 3);
        Assert.True(Vector3.Distance(p, target) < 1e-3f);
    }

    [Fact]
    public void Move_towards_steps_and_lands_exactly()
    {
        Assert.Equal(new Vector3(1, 0, 0), Smoothing.MoveTowards(Vector3.Zero, new Vector3(5, 0, 0), 1f));
        // Only 0.5 is left, so the step of 1 is cut short and the result equals the target
        // exactly.
        Assert.Equal(new Vector3(5, 0, 0), Smoothing.MoveTowards(new Vector3(4.5f, 0, 0), new Vector3(5, 0, 0), 1f));
    }

    [Fact]
    public void Frustum_tests_points_spheres_and_bounds()
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, new Vector3(0, 0, -1), Vector3.UnitY);
        // With a 90 degree field of view and aspect 1, the half-width equals the depth: at z = -10
        // the sides lie at x = ±10. A point at x = 20 is therefore outside.
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2f, 1f, 0.1f, 100f);
        var f = new Frustum(view * proj);
        Assert.True(f.Contains(new Vector3(0, 0, -10)));
        Assert.False(f.Contains(new Vector3(0, 0, 10)));
        Assert.False(f.Contains(new Vector3(0, 0, -200)));
        Assert.False(f.Contains(new Vector3(20, 0, -10)));
        // The centre lies outside, about 0.71 from the side plane, so a radius of 2 reaches in. At
        // x = 20 the distance is about 7.07 and the sphere misses.
        Assert.True(f.Intersects(new Vector3(11, 0, -10), 2f));
        Assert.False(f.Intersects(new Vector3(20, 0, -10), 2f));
        Assert.True(f.Intersects(new Bounds(new Vector3(10.5f, 0, -10), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 5), Vector3.One)));
    }
}
