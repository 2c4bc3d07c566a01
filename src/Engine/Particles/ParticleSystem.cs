using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using EngineTime = Engine.Runtime.Time;

namespace Engine.Particles;

/// <summary>
/// Simple world-space particles: emitted in bursts and at a rate for <see cref="duration"/> seconds
/// (again and again when <see cref="looping"/>), each with a lifetime, speed, size and colour drawn
/// from ranges, falling with gravity and changing colour and size over its life. Simulated in
/// Update on scaled time, so headless runs simulate too; the renderer draws the particles as
/// camera-facing quads. A range is [min, max], drawn uniformly. Main thread only.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const float Gravity = 9.81f;

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 1f;
    public bool looping;
    public bool playOnAwake = true;
    public int maxParticles = 500;

    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime;
    public List<ParticleBurst> bursts = [];

    public Vector2 startLifetime = new(1f, 1f);
    public Vector2 startSpeed = new(5f, 5f);
    public Vector2 startSize = new(1f, 1f);

    /// <summary>Start colours are drawn between these two.</summary>
    public Color startColorMin = Color.White;
    public Color startColorMax = Color.White;

    /// <summary>Share of the world's gravity (9.81 down); negative makes particles rise.</summary>
    public float gravityModifier;

    /// <summary>Half-angle in degrees of the cone around the object's forward that particles leave in; 180 for every direction.</summary>
    public float coneAngle = 180f;

    /// <summary>Particles start this far at most from the object's position, in a ball.</summary>
    public float radius;

    /// <summary>Evenly spaced over the life, multiplying the start colour; empty for no change.</summary>
    public List<Color> colorOverLifetime = [];

    /// <summary>Evenly spaced over the life, multiplying the start size; empty for no change.</summary>
    public List<float> sizeOverLifetime = [];

    /// <summary>Adds the particles' light instead of covering what is behind them.</summary>
    public bool additive;

    public ParticleStopAction stopAction;

    /// <summary>Repeatable draws from <see cref="randomSeed"/>, restarted on each Play (for tests and replays).</summary>
    public bool useFixedSeed;
    public int randomSeed;

    private readonly List<Particle> particles = [];
    private readonly HashSet<int> bursted = [];
    private Random random = new();
    private float time;
    private float rateCarry;
    private bool emitting;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => time;

    public int ParticleCount => particles.Count;

    /// <summary>The live particles, for drawing and tests.</summary>
    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>True while emitting or while any particle lives.</summary>
    public bool IsAlive => emitting || particles.Count > 0;

    /// <summary>Starts a fresh cycle (clearing the particles left from before).</summary>
    public void Play()
    {
        particles.Clear();
        time = 0f;
        rateCarry = 0f;
        random = useFixedSeed ? new Random(randomSeed) : new Random();
        IsPlaying = emitting = true;
        bursted.Clear();
    }

    /// <summary>Stops emitting; live particles play out, unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) particles.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count && particles.Count < Math.Max(0, maxParticles); i++)
        {
            var direction = Vector3.Transform(ConeDirection(), rotation);
            particles.Add(new Particle
            {
                Position = origin + (radius > 0f ? InBall() * radius : Vector3.Zero),
                Velocity = direction * Draw(startSpeed),
                StartColor = Color.Lerp(startColorMin, startColorMax, (float)random.NextDouble()),
                StartSize = Draw(startSize),
                Lifetime = Math.Max(0f, Draw(startLifetime)),
            });
        }
    }

    /// <summary>The colour of <paramref name="p"/> now.</summary>
    public Color ColorOf(in Particle p) =>
        colorOverLifetime.Count == 0 ? p.StartColor : p.StartColor * Sample(colorOverLifetime, p.LifeFraction, Color.Lerp);

    /// <summary>The edge length of <paramref name="p"/>'s quad now.</summary>
    public float SizeOf(in Particle p) =>
        sizeOverLifetime.Count == 0 ? p.StartSize : p.StartSize * Sample(sizeOverLifetime, p.LifeFraction, Mathf.Lerp);

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void Update() => Simulate(EngineTime.DeltaTime);

    /// <summary>Moves the system on by <paramref name="dt"/> seconds: ageing, motion, emission, then the stop action.</summary>
    public void Simulate(float dt)
    {
        if (dt < 0f) return;
        Age(dt);
        if (emitting) Advance(dt);
        if (IsPlaying && !emitting && particles.Count == 0) Finish();
    }

    private void Age(float dt)
    {
        var fall = new Vector3(0f, -Gravity * gravityModifier * dt, 0f);
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[^1];
                particles.RemoveAt(particles.Count - 1);
                continue;
            }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
    }

    private void Advance(float dt)
    {
        var end = time + dt;
        var cycle = Math.Max(duration, 1e-4f);
        while (true)
        {
            var until = Math.Min(end, cycle);
            for (var b = 0; b < bursts.Count; b++)
            {
                var burst = bursts[b];
                if (burst is null || bursted.Contains(b) || burst.time > until || burst.time >= cycle) continue;
                bursted.Add(b);
                Emit(burst.count);
            }
            if (rateOverTime > 0f)
            {
                rateCarry += rateOverTime * (until - time);
                var n = (int)rateCarry;
                rateCarry -= n;
                Emit(n);
            }
            time = until;
            if (end < cycle) return;
            if (!looping)
            {
                time = cycle;
                emitting = false;
                return;
            }
            end -= cycle;
            time = 0f;
            bursted.Clear();
        }
    }

    private void Finish()
    {
        // The parent waits for every system below it, so one effect object ends as a whole.
        foreach (var child in GetComponentsInChildren<ParticleSystem>())
            if (!ReferenceEquals(child, this) && child.IsAlive) return;
        IsPlaying = false;
        switch (stopAction)
        {
            case ParticleStopAction.Disable:
                GameObject.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                Destroy(GameObject);
                break;
        }
    }

    private float Draw(Vector2 range) => range.X + (range.Y - range.X) * (float)random.NextDouble();

    private Vector3 ConeDirection()
    {
        var half = Math.Clamp(coneAngle, 0f, 180f) * Mathf.Deg2Rad;
        // Uniform over the spherical cap around +Z.
        var cos = 1f - (float)random.NextDouble() * (1f - MathF.Cos(half));
        var sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
        var phi = (float)random.NextDouble() * MathF.Tau;
        return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
    }

    private Vector3 InBall()
    {
        while (true)
        {
            var p = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    private static T Sample<T>(List<T> keys, float f, Func<T, T, float, T> lerp)
    {
        if (keys.Count == 1) return keys[0];
        var x = Math.Clamp(f, 0f, 1f) * (keys.Count - 1);
        var i = Math.Min((int)x, keys.Count - 2);
        return lerp(keys[i], keys[i + 1], x - i);
    }
}
