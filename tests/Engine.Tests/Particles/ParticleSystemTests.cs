/*
 * Runs particle systems in fixed steps of an eighth of a second and checks emission, ageing,
 * appearance over life, and what happens when an effect ends. Make builds a system on an inactive
 * object, lets the test set its fields and then switches it on, so playing starts with the full
 * setup. A particle has age 0 at the end of the frame that emits it, so a lifetime of 0.5 is
 * visible for four frames. The expected counts follow from that rule.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Particles;
using Engine.Tests.Core;

namespace Engine.Tests.Particles;

[Collection("Engine")]
public sealed class ParticleSystemTests : EngineFixture
{
    // An exact binary fraction, so emission and ageing land on whole counts.
    private const float Step = 0.125f;

    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var go = new GameObject("fx", active: false);
        var ps = go.AddComponent<ParticleSystem>();
        // The seed is set before the setup callback runs, so random values repeat between runs and
        // a test could still choose another seed.
        ps.useFixedSeed = true;
        ps.randomSeed = 3;
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// A rate of 64 gives 8 particles per step. With a lifetime of four steps the count grows 8,
    /// 16, 24, 32 and then stays level, because 8 expire for each 8 emitted.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 16)]
    [InlineData(4, 32)]
    [InlineData(8, 32)]
    [InlineData(12, 32)]
    public void A_rate_fills_up_to_what_the_lifetime_keeps(int frames, int alive)
    {
        var ps = Make(p =>
        {
            p.looping = true;
            p.rateOverTime = 64f;
            p.startLifetime = new Vector2(0.5f, 0.5f);
        });
        Frames(frames, Step);
        Assert.Equal(alive, ps.ParticleCount);
    }

    /// <summary>
    /// The burst at 0 shows in frames 1 to 4 and the one at 0.5 in frames 4 to 7. Frame 4 therefore
    /// has 20 + 5, frame 5 only the 5, and frame 8 none.
    /// </summary>
    [Theory]
    [InlineData(1, 20)]
    [InlineData(3, 20)]
    [InlineData(4, 25)]
    [InlineData(5, 5)]
    [InlineData(7, 5)]
    [InlineData(8, 0)]
    [InlineData(20, 0)]
    public void Bursts_fire_once_per_cycle_and_particles_expire_at_their_lifetime(int frames, int alive)
    {
        var ps = Make(p =>
        {
            p.duration = 1f;
            p.bursts = [new() { time = 0f, count = 20 }, new() { time = 0.5f, count = 5 }];
            p.startLifetime = new Vector2(0.5f, 0.5f);
        });
        Frames(frames, Step);
        Assert.Equal(alive, ps.ParticleCount);
        Assert.All(ps.Particles, p => Assert.True(p.Age < p.Lifetime));
        // The duration of 1 second ends at frame 8, the same frame in which the last particles
        // expire, and only then does the system stop playing.
        Assert.Equal(frames < 8, ps.IsPlaying);
    }

    [Fact]
    public void A_fixed_seed_repeats_the_same_particles()
    {
        ParticleSystem Burst() => Make(p =>
        {
            p.bursts = [new() { count = 12 }];
            p.startSpeed = new Vector2(1f, 6f);
            p.startSize = new Vector2(0.2f, 0.9f);
            p.startLifetime = new Vector2(1f, 3f);
            p.startColorMin = Color.Red;
            p.startColorMax = Color.Yellow;
        });
        // Both systems live at the same time with the same seed, so they match only if neither
        // draws from the other's random numbers.
        var a = Burst();
        var b = Burst();
        Frames(3, Step);
        Assert.Equal(a.Particles, b.Particles);
        Assert.All(a.Particles, p => Assert.InRange(p.StartSize, 0.2f, 0.9f));
        Assert.All(a.Particles, p => Assert.InRange(p.Lifetime, 1f, 3f));
        // Guards the comparison above: if the ranges were ignored and the values constant, two
        // equal lists would prove nothing.
        Assert.True(a.Particles.Select(p => p.Lifetime).Distinct().Count() > 1);
        Assert.All(a.Particles, p => Assert.InRange(p.Velocity.Length(), 1f - 1e-3f, 6f + 1e-3f));
    }

    [Fact]
    public void Gravity_bends_the_path_and_colour_and_size_follow_the_life()
    {
        var ps = Make(p =>
        {
            p.bursts = [new() { count = 1 }];
            p.coneAngle = 0f;
            p.startSpeed = new Vector2(4f, 4f);
            p.gravityModifier = 1f;
            p.startLifetime = new Vector2(1f, 1f);
            p.colorOverLifetime = [Color.White, new Color(1, 0, 0, 0)];
            p.sizeOverLifetime = [1f, 3f];
        });
        // Five frames make an age of 0.5, as the first only emits. That is half of the life, so
        // size is midway from 1 to 3 and colour midway from white to transparent red.
        Frames(5, Step);
        var particle = Assert.Single(ps.Particles);
        Assert.Equal(0.5f, particle.LifeFraction);
        Assert.True(particle.Velocity.Y < 0f);
        // With no cone the particle flies along Z at 4 units per second, about 2 units in half a
        // second.
        Assert.True(particle.Position.Z > 1.5f);
        Assert.Equal(2f, ps.SizeOf(particle), 4);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), ps.ColorOf(particle));
    }

    [Fact]
    public void Max_particles_caps_emission()
    {
        var ps = Make(p =>
        {
            p.maxParticles = 7;
            p.bursts = [new() { count = 50 }];
        });
        Frames(1, Step);
        Assert.Equal(7, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleStopAction.None, true, false)]
    [InlineData(ParticleStopAction.Disable, false, false)]
    [InlineData(ParticleStopAction.Destroy, false, true)]
    public void A_one_shot_ends_with_its_stop_action_once_its_children_are_done(ParticleStopAction action, bool active, bool destroyed)
    {
        var ps = Make(p =>
        {
            p.stopAction = action;
            p.duration = 0.25f;
            p.bursts = [new() { count = 3 }];
            p.startLifetime = new Vector2(0.25f, 0.25f);
        });
        // The child outlives its parent: its particles last eight steps, the parent's two. After
        // four frames the parent has nothing left of its own but must still wait for the child.
        var child = new GameObject("smoke", active: false);
        child.Transform.SetParent(ps.Transform, false);
        var smoke = child.AddComponent<ParticleSystem>();
        smoke.bursts = [new() { count = 2 }];
        smoke.startLifetime = new Vector2(1f, 1f);
        child.SetActive(true);

        Frames(4, Step);
        Assert.True(ps.GameObject.ActiveSelf);
        Frames(12, Step);
        // The destroyed row expects false here as well, so the active check also excludes
        // destroyed objects.
        Assert.Equal(active, ps.GameObject.ActiveSelf && !ps.GameObject.IsDestroyed);
        Assert.Equal(destroyed, ps.GameObject.IsDestroyed);
    }

    [Fact]
    public void Turning_a_finished_effect_on_again_plays_it_again()
    {
        var ps = Make(p =>
        {
            p.stopAction = ParticleStopAction.Disable;
            p.duration = 0.25f;
            p.bursts = [new() { count = 4 }];
            p.startLifetime = new Vector2(0.25f, 0.25f);
        });
        Frames(6, Step);
        Assert.False(ps.GameObject.ActiveSelf);
        // Six steps are enough for the effect to finish and disable itself. Switching it on must
        // restart its clock, or the burst at time 0 would not fire again.
        ps.GameObject.SetActive(true);
        Frames(1, Step);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_the_particles_play_out()
    {
        var ps = Make(p =>
        {
            p.looping = true;
            p.rateOverTime = 16f;
            p.startLifetime = new Vector2(0.5f, 0.5f);
        });
        Frames(4, Step);
        ps.Stop();
        // A rate of 16 gives 2 particles per step, so about 8 are alive. One more step without
        // emission removes the oldest but not the rest, and four more remove those too.
        var left = ps.ParticleCount;
        Frames(1, Step);
        Assert.InRange(ps.ParticleCount, 1, left - 1);
        Frames(4, Step);
        Assert.Equal(0, ps.ParticleCount);
    }
}
