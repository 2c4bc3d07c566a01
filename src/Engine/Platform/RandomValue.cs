using System.Numerics;

namespace Engine.Platform;

/// <summary>
/// Random numbers for gameplay, from one shared generator that <see cref="InitState"/> makes
/// repeatable. Safe from any thread; a seeded sequence repeats only if calls come in the same order.
/// </summary>
public static class RandomValue
{
    // 2^24 steps: every step is an exact float, and both ends are reachable.
    private const int ValueSteps = 1 << 24;

    private static readonly Lock Gate = new();
    private static Random random = new();

    /// <summary>Restarts the generator from <paramref name="seed"/>.</summary>
    public static void InitState(int seed)
    {
        lock (Gate) random = new Random(seed);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value
    {
        get
        {
            lock (Gate) return random.Next(ValueSteps + 1) / (float)ValueSteps;
        }
    }

    /// <summary>A float in [min, max], both ends included (the order of the bounds doesn't matter).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max); <paramref name="min"/> when max is not above min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        lock (Gate) return random.Next(min, max);
    }

    /// <summary>A point uniformly distributed in the disc of radius 1.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            lock (Gate)
            {
                while (true)
                {
                    var p = new Vector2(Signed(), Signed());
                    if (p.LengthSquared() <= 1f) return p;
                }
            }
        }
    }

    /// <summary>A point uniformly distributed in the ball of radius 1.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            lock (Gate) return InBall(0f);
        }
    }

    /// <summary>A uniformly distributed direction (a point on the sphere of radius 1).</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            // Too near the centre the direction loses precision, so those points are drawn again.
            lock (Gate) return Vector3.Normalize(InBall(1e-6f));
        }
    }

    /// <summary>A rotation drawn uniformly from all rotations (Shoemake's method).</summary>
    public static Quaternion Rotation
    {
        get
        {
            double u1, u2, u3;
            lock (Gate)
            {
                u1 = random.NextDouble();
                u2 = random.NextDouble() * 2 * Math.PI;
                u3 = random.NextDouble() * 2 * Math.PI;
            }
            var a = Math.Sqrt(1 - u1);
            var b = Math.Sqrt(u1);
            return new Quaternion((float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)), (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3)));
        }
    }

    // Callers hold Gate.
    private static float Signed() => (float)(random.NextDouble() * 2 - 1);

    private static Vector3 InBall(float minLengthSquared)
    {
        while (true)
        {
            var p = new Vector3(Signed(), Signed(), Signed());
            var lengthSquared = p.LengthSquared();
            if (lengthSquared <= 1f && lengthSquared > minLengthSquared) return p;
        }
    }
}
