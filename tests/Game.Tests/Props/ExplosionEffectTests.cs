/*
 * Checks that the explosion prefab bursts from its three particle systems, then deactivates itself
 * without being destroyed.
 */
using Engine.Assets;
using Engine.Objects;
using Engine.Particles;

namespace GameTests.Props;

public sealed class ExplosionEffectTests : GameTest
{
    [Fact]
    public void The_explosion_bursts_then_turns_itself_off_so_it_can_be_shown_again()
    {
        var fx = EngineObject.Instantiate(Resources.Load<GameObject>("VFX/CartoonExplosion")!);
        var systems = fx.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(3, systems.Length);

        Host.RunFrames(5);
        Assert.All(systems, s => Assert.True(s.ParticleCount > 0));
        Host.RunFrames(150);
        Assert.False(fx.ActiveSelf);
        Assert.False(fx.IsDestroyed);

        // Showing the effect again needs no new copy: activating the same object restarts the
        // burst.
        fx.SetActive(true);
        Host.RunFrames(5);
        Assert.True(systems[0].ParticleCount > 0);
    }
}
