/*
 * Turns OBJ text into indexed mesh arrays in one pass over the lines. Read calls Parse and puts
 * the four arrays it returns into a Mesh. Parse gathers positions, texture coordinates and normals
 * in separate lists, and face corners pick from them by index; a combination not met before
 * becomes a new output vertex. SmoothNormals runs after the last line, and only when no face
 * corner named a normal. A face can refer only to elements on earlier lines, because Index checks
 * against the counts so far.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Assets;

/// <summary>
/// Reads Wavefront OBJ text: "v", "vt", "vn" and "f" (v, v/vt, v//vn, v/vt/vn, negative indices);
/// polygons become triangle fans. X is mirrored to turn OBJ's right-handed, counter-clockwise
/// triangles into the engine's left-handed, clockwise ones. Without normals, smooth ones are made.
/// Other statements (o, g, s, usemtl, mtllib) are skipped.
/// </summary>
public static class ObjReader
{
    /// <summary>Builds a mesh; throws <see cref="FormatException"/> naming the line of a bad statement.</summary>
    public static Mesh Read(string text)
    {
        var (v, n, uv, tris) = Parse(text);
        var mesh = new Mesh { Vertices = v, Normals = n, UV = uv, Triangles = tris };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// The vertex, normal and UV arrays have equal lengths because their lists grow together, so
    /// one triangle index serves all three.
    /// </summary>
    internal static (Vector3[] Vertices, Vector3[] Normals, Vector2[] UV, int[] Triangles) Parse(string text)
    {
        var positions = new List<Vector3>();
        var texcoords = new List<Vector2>();
        var normals = new List<Vector3>();
        var corners = new Dictionary<(int, int, int), int>();
        var outV = new List<Vector3>();
        var outN = new List<Vector3>();
        var outUV = new List<Vector2>();
        var tris = new List<int>();
        var anyNormal = false;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].TrimEnd();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts[0])
                {
                    case "v":
                        // X is negated here and for "vn" alike; changing only one would leave
                        // supplied normals out of step with the surface.
                        positions.Add(new Vector3(-F(parts[1]), F(parts[2]), F(parts[3])));
                        break;
                    case "vt":
                        texcoords.Add(new Vector2(F(parts[1]), parts.Length > 2 ? F(parts[2]) : 0f));
                        break;
                    case "vn":
                        normals.Add(new Vector3(-F(parts[1]), F(parts[2]), F(parts[3])));
                        break;
                    case "f":
                        if (parts.Length < 4) throw new FormatException("a face needs three corners");
                        var face = new int[parts.Length - 1];
                        for (var i = 1; i < parts.Length; i++)
                        {
                            var idx = parts[i].Split('/');
                            var pi = Index(idx[0], positions.Count);
                            var ti = idx.Length > 1 && idx[1].Length > 0 ? Index(idx[1], texcoords.Count) : -1;
                            var ni = idx.Length > 2 && idx[2].Length > 0 ? Index(idx[2], normals.Count) : -1;
                            // A vertex is shared only when its position, texture and normal
                            // indices all match, with -1 for a part left out. "f 1 2 3" followed
                            // by "f 1 3 4" yields four vertices and six indices.
                            if (!corners.TryGetValue((pi, ti, ni), out var at))
                            {
                                at = outV.Count;
                                corners[(pi, ti, ni)] = at;
                                outV.Add(positions[pi]);
                                outUV.Add(ti >= 0 ? texcoords[ti] : Vector2.Zero);
                                outN.Add(ni >= 0 ? normals[ni] : Vector3.Zero);
                                anyNormal |= ni >= 0;
                            }
                            face[i - 1] = at;
                        }
                        // Fans out from the first corner: a face with corners 0 to 4 gives
                        // (0,1,2), (0,2,3) and (0,3,4).
                        for (var i = 1; i + 1 < face.Length; i++)
                        {
                            tris.Add(face[0]);
                            tris.Add(face[i]);
                            tris.Add(face[i + 1]);
                        }
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                // A statement with too few numbers fails as an index error on parts, so it too is
                // reported with its line number.
                throw new FormatException($"line {lineNo}: {e.Message}", e);
            }
        }
        var nArr = outN.ToArray();
        if (!anyNormal) SmoothNormals(outV, tris, nArr);
        return ([.. outV], nArr, [.. outUV], [.. tris]);
    }

    /// <summary>
    /// Expects n to be all zero and sums into it. The cross product's length is twice the
    /// triangle's area, so larger faces weigh more. A zero sum becomes UnitY, since normalizing it
    /// would give NaN.
    /// </summary>
    private static void SmoothNormals(List<Vector3> v, List<int> tris, Vector3[] n)
    {
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            var (a, b, c) = (tris[i], tris[i + 1], tris[i + 2]);
            // Clockwise winding seen from the front: the front normal is (b - a) x (c - a) in a left-handed frame.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns a 1-based or negative index into a 0-based one. With five elements read so far, 1
    /// gives 0 and -1 gives 4, while 0, 6 and -6 are rejected.
    /// </summary>
    private static int Index(string s, int count)
    {
        var i = int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var at = i < 0 ? count + i : i - 1;
        if (at < 0 || at >= count) throw new FormatException($"index {i} out of range");
        return at;
    }
}
