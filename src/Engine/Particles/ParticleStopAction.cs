namespace Engine.Particles;

/// <summary>What a finished system (and every system below it) does to its object.</summary>
public enum ParticleStopAction
{
    None = 0,
    Disable = 1,
    Destroy = 2,
}
