using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Runtime;
using Engine.Tests.Physics;

namespace Engine.Tests.Core;

/// <summary>Movers in FixedUpdate: one call per simulation step whatever the frame rate, drawn between steps.</summary>
[Collection("Engine")]
public sealed class SimulationStepTests : PhysicsFixture
{
    /// <summary>Moves one unit along x per step and counts its steps and the delta it saw.</summary>
    private sealed class Mover : Behaviour
    {
        public int Steps;
        public float SeenDelta;

        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
            Transform.Position += Vector3.UnitX;
        }
    }

    [Theory]
    [InlineData(1f / 30f, 30, 120)]
    [InlineData(1f / 60f, 60, 120)]
    [InlineData(1f / 144f, 144, 120)]
    [InlineData(1f / 240f, 240, 120)]
    public void A_second_of_frames_runs_the_same_steps_at_every_frame_rate(float frame, int frames, int steps)
    {
        var mover = new GameObject("mover").AddComponent<Mover>();
        Frames(1, frame);
        var before = mover.Steps;
        Frames(frames, frame);
        Assert.InRange(mover.Steps - before, steps - 1, steps + 1);
        Assert.Equal(Time.FixedDeltaTime, mover.SeenDelta);
        Assert.Equal(frame, Time.DeltaTime, 6);
        Assert.False(Time.InFixedStep);
    }

    [Fact]
    public void Between_steps_the_object_is_drawn_part_way_and_the_simulation_sees_the_step_pose()
    {
        var mover = new GameObject("mover").AddComponent<Mover>();
        var blend = mover.GameObject.AddComponent<StepInterpolation>();
        // 240 frames a second: a step every other frame.
        var drawn = new List<float>();
        var simulated = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            Frames(1, 1f / 240f);
            drawn.Add(mover.Transform.Position.X);
            simulated.Add(blend.StepPosition.X);
        }
        // Once two steps are known the drawn pose moves half a unit every frame; the step pose a unit every other frame.
        for (var i = 5; i < 8; i++) Assert.Equal(0.5f, drawn[i] - drawn[i - 1], 3);
        Assert.Equal(simulated[^1] - 1f, drawn[^1], 3);
        Assert.All(simulated, x => Assert.Equal(MathF.Round(x), x));
    }

    [Fact]
    public void A_write_from_outside_the_steps_is_drawn_at_once_and_kept()
    {
        var mover = new GameObject("mover").AddComponent<Mover>();
        mover.GameObject.AddComponent<StepInterpolation>();
        Frames(6, 1f / 144f);
        mover.Transform.Position = new Vector3(100f, 5f, 0f);
        Frames(1, 1f / 1000f);
        Assert.Equal(new Vector3(100f, 5f, 0f), mover.Transform.Position);
        Frames(2, 1f / 120f);
        Assert.Equal(5f, mover.Transform.Position.Y);
        Assert.InRange(mover.Transform.Position.X, 100f, 102f);
    }

    [Fact]
    public void Triggers_go_off_in_the_step_the_capsule_enters_them()
    {
        Floor();
        var trigger = Box(new Vector3(0, 1, 3), new Vector3(4, 2, 0.1f), trigger: true);
        var recorder = trigger.GameObject.AddComponent<PhysicsRecorder>();
        var cc = Capsule(Vector3.Zero);
        long enteredAt = -1;
        using var hook = EngineRuntime.AddStepHook(() => cc.Move(new Vector3(0, -0.01f, 0.1f)));
        using var watch = EngineRuntime.AddStepHook(() => { if (recorder.TriggerEnters.Count > 0 && enteredAt < 0) enteredAt = Time.StepCount; }, order: 1);
        Frames(30, 1f / 30f);
        Assert.Single(recorder.TriggerEnters);
        // Reached about 2.5 in 25 steps, seen in the pass of the step after (hooks run before it).
        Assert.InRange(enteredAt, 24, 27);
    }
}
