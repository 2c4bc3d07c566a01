using System.Numerics;

namespace Engine.Assets;

// Winding: a triangle (a, b, c) is clockwise seen from the front exactly when
// Cross(b - a, c - a) points out of the front, in this left-handed world.
public sealed partial class Mesh
{
    /// <summary>A box of <paramref name="size"/> metres centred on the origin; each face has its own vertices and 0..1 UVs.</summary>
    public static Mesh CreateCube(float size = 1f)
    {
        var b = new Builder();
        var h = size / 2f;
        // Each face: its normal and the direction that reads as "right" seen from the front.
        (Vector3 N, Vector3 U)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX),
            (Vector3.UnitZ, -Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitX),
        ];
        foreach (var (n, u) in faces)
        {
            var v = Vector3.Cross(u, n);
            b.Quad(n * h, u * h, v * h, n);
        }
        return b.ToMesh();
    }

    /// <summary>A sphere of <paramref name="radius"/> around the origin; U goes around from +Z towards +X, V from bottom to top.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (var j = 0; j <= rings; j++)
        {
            var phi = -MathF.PI / 2f + MathF.PI * j / rings;
            profile.Add((MathF.Cos(phi) * radius, MathF.Sin(phi) * radius, new Vector2(MathF.Cos(phi), MathF.Sin(phi))));
        }
        var b = new Builder();
        b.Revolve(profile, segments);
        return b.ToMesh();
    }

    /// <summary>A capsule standing on Y, <paramref name="height"/> tall end to end, centred on the origin.</summary>
    public static Mesh CreateCapsule(float radius = 0.5f, float height = 2f, int segments = 32, int capRings = 8)
    {
        var half = MathF.Max(height / 2f - radius, 0f);
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (var j = 0; j <= capRings; j++)
        {
            var phi = -MathF.PI / 2f + MathF.PI / 2f * j / capRings;
            profile.Add((MathF.Cos(phi) * radius, -half + MathF.Sin(phi) * radius, new Vector2(MathF.Cos(phi), MathF.Sin(phi))));
        }
        for (var j = 0; j <= capRings; j++)
        {
            var phi = MathF.PI / 2f * j / capRings;
            profile.Add((MathF.Cos(phi) * radius, half + MathF.Sin(phi) * radius, new Vector2(MathF.Cos(phi), MathF.Sin(phi))));
        }
        var b = new Builder();
        b.Revolve(profile, segments);
        return b.ToMesh();
    }

    /// <summary>A closed cylinder standing on Y, <paramref name="height"/> tall, centred on the origin, with flat caps.</summary>
    public static Mesh CreateCylinder(float radius = 0.5f, float height = 2f, int segments = 32)
    {
        var h = height / 2f;
        var b = new Builder();
        b.Revolve([(radius, -h, Vector2.UnitX), (radius, h, Vector2.UnitX)], segments);
        b.Cap(radius, h, segments, up: true);
        b.Cap(radius, -h, segments, up: false);
        return b.ToMesh();
    }

    /// <summary>A flat square of <paramref name="size"/> metres in XZ facing +Y, split into <paramref name="subdivisions"/> cells a side.</summary>
    public static Mesh CreatePlane(float size = 10f, int subdivisions = 10)
    {
        var b = new Builder();
        var cell = size / subdivisions;
        for (var i = 0; i < subdivisions; i++)
            for (var j = 0; j < subdivisions; j++)
            {
                var c = new Vector3(-size / 2f + (i + 0.5f) * cell, 0f, -size / 2f + (j + 0.5f) * cell);
                b.Quad(c, Vector3.UnitX * cell / 2f, Vector3.UnitZ * cell / 2f, Vector3.UnitY,
                    new Vector2((float)i / subdivisions, (float)j / subdivisions), new Vector2(1f / subdivisions, 1f / subdivisions));
            }
        return b.ToMesh();
    }

    /// <summary>A 1 x 1 square in XY facing -Z (towards a camera in front of it looking along +Z).</summary>
    public static Mesh CreateQuad(float size = 1f)
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, Vector3.UnitX * size / 2f, Vector3.UnitY * size / 2f, -Vector3.UnitZ);
        return b.ToMesh();
    }

    private sealed class Builder
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> triangles = [];

        private int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        /// <summary>A rectangle around <paramref name="c"/> with half axes <paramref name="u"/> (right) and <paramref name="v"/> (up) as seen from the front.</summary>
        public void Quad(Vector3 c, Vector3 u, Vector3 v, Vector3 n, Vector2? uvMin = null, Vector2? uvSize = null)
        {
            var m = uvMin ?? Vector2.Zero;
            var s = uvSize ?? Vector2.One;
            var bl = Add(c - u - v, n, m);
            var tl = Add(c - u + v, n, m + new Vector2(0, s.Y));
            var tr = Add(c + u + v, n, m + s);
            var br = Add(c + u - v, n, m + new Vector2(s.X, 0));
            triangles.AddRange([tl, tr, br, tl, br, bl]);
        }

        /// <summary>Turns a bottom-to-top profile (radius, height, normal in the radius-height plane) around Y.</summary>
        public void Revolve(IReadOnlyList<(float R, float Y, Vector2 N)> profile, int segments)
        {
            var start = positions.Count;
            for (var j = 0; j < profile.Count; j++)
            {
                var (r, y, n) = profile[j];
                for (var i = 0; i <= segments; i++)
                {
                    var theta = 2f * MathF.PI * i / segments;
                    var (sin, cos) = MathF.SinCos(theta);
                    Add(new Vector3(r * sin, y, r * cos), Vector3.Normalize(new Vector3(n.X * sin, n.Y, n.X * cos)),
                        new Vector2((float)i / segments, (float)j / (profile.Count - 1)));
                }
            }
            var row = segments + 1;
            for (var j = 0; j < profile.Count - 1; j++)
                for (var i = 0; i < segments; i++)
                {
                    var a = start + j * row + i;
                    var b = a + 1;
                    var c = a + row;
                    var d = c + 1;
                    // Around (+theta) then up is clockwise from outside.
                    if (profile[j].R > 1e-6f) triangles.AddRange([a, b, c]);
                    if (profile[j + 1].R > 1e-6f) triangles.AddRange([b, d, c]);
                }
        }

        public void Cap(float radius, float y, int segments, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            var center = Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            var first = positions.Count;
            for (var i = 0; i <= segments; i++)
            {
                var (sin, cos) = MathF.SinCos(2f * MathF.PI * i / segments);
                Add(new Vector3(radius * sin, y, radius * cos), n, new Vector2(0.5f + sin / 2f, 0.5f + cos / 2f));
            }
            for (var i = 0; i < segments; i++)
            {
                if (up) triangles.AddRange([center, first + i, first + i + 1]);
                else triangles.AddRange([center, first + i + 1, first + i]);
            }
        }

        public Mesh ToMesh() => new()
        {
            Vertices = [.. positions],
            Normals = [.. normals],
            UV = [.. uvs],
            Triangles = [.. triangles],
        };
    }
}
