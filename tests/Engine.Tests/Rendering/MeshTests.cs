/*
 * Tests mesh data from two sources, the built-in primitives and the OBJ reader, against one
 * convention for normals and triangle winding. Both paths end in AssertWindingMatchesNormals,
 * which compares the geometric face direction with the stored normals. Further cases feed the
 * reader malformed text and expect a FormatException.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    public static TheoryData<PrimitiveKind> Kinds => new(Enum.GetValues<PrimitiveKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Primitives_have_outward_unit_normals_and_clockwise_front_faces(PrimitiveKind kind)
    {
        var mesh = Primitives.GetMesh(kind);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.UV.Length);
        Assert.True(mesh.Triangles.Length > 0 && mesh.Triangles.Length % 3 == 0);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));

        // Plane and quad are flat, so they need a fixed outward direction. For the other kinds the
        // vertex position itself points outwards from the origin.
        var flat = kind switch { PrimitiveKind.Plane => Vector3.UnitY, PrimitiveKind.Quad => -Vector3.UnitZ, _ => (Vector3?)null };
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var outward = flat ?? mesh.Vertices[i];
            Assert.True(Vector3.Dot(mesh.Normals[i], outward) > 0f, $"{kind}: normal {i} points inwards");
        }
        AssertWindingMatchesNormals(mesh, kind.ToString());
    }

    /// <summary>
    /// Expects indices already in range and a count divisible by 3. The cross product of two edges
    /// must fall on the same side as the summed corner normals, and a zero product means a triangle
    /// without area.
    /// </summary>
    private static void AssertWindingMatchesNormals(Mesh mesh, string what)
    {
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            int a = mesh.Triangles[t], b = mesh.Triangles[t + 1], c = mesh.Triangles[t + 2];
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            Assert.True(face.LengthSquared() > 0f, $"{what}: triangle {t / 3} is degenerate");
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{what}: triangle {t / 3} is wound against its normals");
        }
    }

    [Fact]
    public void Obj_reader_splits_a_quad_and_mirrors_into_this_world()
    {
        const string obj = """
            # a unit quad facing the file's +Z, and a triangle without normals or UVs
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            vn 0 0 1
            g quad
            f 1/1/1 2/2/1 3/3/1 4/4/1
            v 0 0 2
            v 0 1 2
            v 0 0 3
            f -3 -1 -2
            """;
        var mesh = Mesh.FromObj(obj);

        // Four corners plus three give 7 vertices; the quad becomes two triangles, so there are 6
        // + 3 = 9 indices.
        Assert.Equal(7, mesh.Vertices.Length);
        Assert.Equal(9, mesh.Triangles.Length);
        // X is negated on reading, so (1, 1, 0) becomes (-1, 1, 0), while UVs and the +Z normal
        // stay as they were. Mirroring alone would turn the quad's cross product to -Z, so the
        // corner order must be reversed as well.
        Assert.Equal(new Vector3(-1, 1, 0), mesh.Vertices[2]);
        Assert.Equal(new Vector2(1, 1), mesh.UV[2]);
        Assert.All(mesh.Normals.Take(4), n => Assert.Equal(Vector3.UnitZ, n));
        // The file's counter-clockwise faces come out clockwise from the front here.
        AssertWindingMatchesNormals(mesh, "obj");
        // Vertex 6 belongs to the face given without normals, so the reader has to compute a unit
        // normal for it. That face uses negative indices, which count back from the latest vertex:
        // -1 is the seventh.
        Assert.Equal(1f, mesh.Normals[6].Length(), 4);
    }

    /// <summary>
    /// The rows are a vertex with two coordinates, a face with two corners, an index beyond the
    /// three vertices, and coordinates that are not numbers.
    /// </summary>
    public static TheoryData<string> BadObj => new()
    {
        "v 0 0\nf 1 1 1",
        "v 0 0 0\nv 1 0 0\nf 1 2",
        "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 9",
        "v a b c",
    };

    [Theory]
    [MemberData(nameof(BadObj))]
    public void Obj_reader_refuses_malformed_lines_with_their_number(string text)
    {
        // Assert.Throws demands exactly FormatException, so a derived type or an index error
        // escaping from the reader would fail.
        var e = Assert.Throws<FormatException>(() => Mesh.FromObj(text));
        Assert.Contains("line", e.Message);
    }
}
