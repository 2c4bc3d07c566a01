using System.Numerics;

namespace Engine.Mathematics;

/// <summary>
/// Six planes (left, right, bottom, top, near, far) with normals pointing inside, taken from a
/// view-projection matrix in System.Numerics' row-vector convention (clip = world * viewProj)
/// and a clip depth of 0..1 (what Matrix4x4.CreatePerspectiveFieldOfView gives).
/// </summary>
public readonly struct Frustum
{
    private readonly Plane[] planes;

    public Frustum(Matrix4x4 m)
    {
        // Columns of the row-vector matrix are the clip-space rows of the textbook derivation.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes =
        [
            Make(c3 + c0), Make(c3 - c0),
            Make(c3 + c1), Make(c3 - c1),
            Make(c2), Make(c3 - c2),
        ];
    }

    public IReadOnlyList<Plane> Planes => planes;

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    public bool Contains(Vector3 point)
    {
        foreach (var p in planes)
            if (Plane.DotCoordinate(p, point) < 0f) return false;
        return true;
    }

    /// <summary>True when any part of the sphere may be inside.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        foreach (var p in planes)
            if (Plane.DotCoordinate(p, center) < -radius) return false;
        return true;
    }

    /// <summary>True when any part of the box may be inside (conservative near the frustum's edges).</summary>
    public bool Intersects(Bounds bounds)
    {
        foreach (var p in planes)
        {
            // The box corner farthest along the plane normal.
            var corner = new Vector3(
                p.Normal.X >= 0f ? bounds.Max.X : bounds.Min.X,
                p.Normal.Y >= 0f ? bounds.Max.Y : bounds.Min.Y,
                p.Normal.Z >= 0f ? bounds.Max.Z : bounds.Min.Z);
            if (Plane.DotCoordinate(p, corner) < 0f) return false;
        }
        return true;
    }
}
