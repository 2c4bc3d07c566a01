using System.Numerics;
using Engine.Physics;
using Utility;

namespace CharacterModule;

/// <summary>Vector functions of the movement and the angle limits of the cameras. No state.</summary>
public static class SpeedExtensions
{
    /// <summary>Degrees per radian as a single-precision value.</summary>
    public const float RadToDeg = 57.29578f;

    /// <summary>The reference height of the capsule's lower hemisphere. Content keeps the centre at 0.</summary>
    public static float Bottom(CharacterController controller) =>
        controller.Transform.Position.Y - controller.Center.Y - controller.Height / 2f + controller.Radius;

    public static bool Contains(int mask, int layer) => mask == (mask | (1 << layer));

    /// <summary>Radians; 0 for vectors less than about 2.56 degrees apart.</summary>
    public static float AngleBetweenVectors(Vector3 a, Vector3 b)
    {
        var d = Vector3.Dot(Normalized(a), Normalized(b));
        return d >= 0.999f ? 0f : MathF.Acos(Math.Clamp(d, -1f, 1f));
    }

    public static float AngleBetweenVectors(Vector2 a, Vector2 b)
    {
        var na = a.LengthSquared() > 0f ? Vector2.Normalize(a) : Vector2.Zero;
        var nb = b.LengthSquared() > 0f ? Vector2.Normalize(b) : Vector2.Zero;
        var d = Vector2.Dot(na, nb);
        return d >= 0.999f ? 0f : MathF.Acos(Math.Clamp(d, -1f, 1f));
    }

    /// <summary>An acceleration up the slope of <paramref name="normal"/>, or zero below <paramref name="minAngle"/> degrees.</summary>
    public static Vector3 InclinedAceleration(Vector3 normal, float gravity, float minAngle, float friction)
    {
        var up = Vector3.UnitY;
        var theta = AngleBetweenVectors(up, normal);
        if (minAngle > theta * RadToDeg) return Vector3.Zero;
        return (MathF.Sin(theta) - MathF.Cos(theta) * friction) * gravity * Vector3.Cross(Vector3.Cross(normal, up), normal);
    }

    /// <summary>The inverse of the basis with columns i, j, k applied to a direction.</summary>
    public static Vector3 CalculateVelocityDirection(Vector3 velocity, Vector3 i, Vector3 j, Vector3 k)
    {
        // Row vectors here: the rows of m are the columns of the basis.
        var m = new Matrix4x4(i.X, i.Y, i.Z, 0f, j.X, j.Y, j.Z, 0f, k.X, k.Y, k.Z, 0f, 0f, 0f, 0f, 1f);
        return Matrix4x4.Invert(m, out var inverse) ? Vector3.TransformNormal(velocity, inverse) : Vector3.Zero;
    }

    public static float Corrected(float value) => value < 180f ? -value : 360f - value;

    public static Vector3 CorrectedAngle(Vector3 value) => new(Corrected(value.X), Corrected(value.Y), Corrected(value.Z));

    public static float MinMaxCompared(float value, float min, float max, bool correctedAngle)
    {
        var c = correctedAngle ? Corrected(value) : value;
        if (c < min) return correctedAngle ? Corrected(min) : min;
        if (c > max) return correctedAngle ? Corrected(max) : max;
        return value;
    }

    public static Vector3 CalculateWithBorders(Vector3 value, Vector3 min, Vector3 max, BoolVector hasBorders, bool correctedAngle)
    {
        if (hasBorders.x) value.X = MinMaxCompared(value.X, min.X, max.X, correctedAngle);
        if (hasBorders.y) value.Y = MinMaxCompared(value.Y, min.Y, max.Y, correctedAngle);
        if (hasBorders.z) value.Z = MinMaxCompared(value.Z, min.Z, max.Z, correctedAngle);
        return value;
    }

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero;
}
