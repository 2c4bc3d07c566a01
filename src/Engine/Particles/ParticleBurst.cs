namespace Engine.Particles;

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle (content).</summary>
public class ParticleBurst
{
    public float time;
    public int count = 10;
}
