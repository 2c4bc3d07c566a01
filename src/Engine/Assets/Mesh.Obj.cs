using System.Globalization;
using System.Numerics;

namespace Engine.Assets;

public sealed partial class Mesh
{
    /// <summary>
    /// Reads Wavefront OBJ text: <c>v</c>, <c>vt</c>, <c>vn</c> and <c>f</c> lines (indices 1-based
    /// or negative, as <c>v</c>, <c>v/vt</c>, <c>v//vn</c> or <c>v/vt/vn</c>); polygons are split into
    /// a fan. OBJ files are right-handed with counter-clockwise faces, so X is mirrored and the
    /// winding turned to fit this left-handed world. Faces without normals get smooth ones. Other
    /// lines (groups, materials, comments) are skipped. Malformed numbers or indices throw
    /// <see cref="FormatException"/> with the line number.
    /// </summary>
    public static Mesh FromObj(string text)
    {
        var positions = new List<Vector3>();
        var texcoords = new List<Vector2>();
        var normalsIn = new List<Vector3>();
        var corners = new Dictionary<(int V, int T, int N), int>();
        var outPositions = new List<Vector3>();
        var outUv = new List<Vector2>();
        var outNormals = new List<Vector3>();
        var hasNormal = new List<bool>();
        var triangles = new List<int>();

        var lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = rawLine.Trim();
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    // Mirrored on X: right-handed file, left-handed world.
                    positions.Add(new Vector3(-Number(parts, 1, lineNo), Number(parts, 2, lineNo), Number(parts, 3, lineNo)));
                    break;
                case "vt":
                    texcoords.Add(new Vector2(Number(parts, 1, lineNo), parts.Length > 2 ? Number(parts, 2, lineNo) : 0f));
                    break;
                case "vn":
                    normalsIn.Add(new Vector3(-Number(parts, 1, lineNo), Number(parts, 2, lineNo), Number(parts, 3, lineNo)));
                    break;
                case "f":
                    if (parts.Length < 4) throw new FormatException($"OBJ line {lineNo}: a face needs at least three corners.");
                    var face = new int[parts.Length - 1];
                    for (var i = 1; i < parts.Length; i++)
                    {
                        var key = Corner(parts[i], positions.Count, texcoords.Count, normalsIn.Count, lineNo);
                        if (!corners.TryGetValue(key, out var index))
                        {
                            index = outPositions.Count;
                            corners[key] = index;
                            outPositions.Add(positions[key.V]);
                            outUv.Add(key.T >= 0 ? texcoords[key.T] : Vector2.Zero);
                            outNormals.Add(key.N >= 0 ? Vector3.Normalize(normalsIn[key.N]) : Vector3.Zero);
                            hasNormal.Add(key.N >= 0);
                        }
                        face[i - 1] = index;
                    }
                    // Fan from the first corner; reversed, because the mirror turned the winding.
                    for (var i = 1; i + 1 < face.Length; i++) triangles.AddRange([face[0], face[i + 1], face[i]]);
                    break;
            }
        }

        // Smooth normals for the corners the file gave none: area-weighted face normals.
        if (hasNormal.Contains(false))
        {
            for (var t = 0; t < triangles.Count; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                var n = Vector3.Cross(outPositions[b] - outPositions[a], outPositions[c] - outPositions[a]);
                foreach (var i in (ReadOnlySpan<int>)[a, b, c])
                    if (!hasNormal[i]) outNormals[i] += n;
            }
            for (var i = 0; i < outNormals.Count; i++)
                if (!hasNormal[i]) outNormals[i] = outNormals[i].LengthSquared() > 0 ? Vector3.Normalize(outNormals[i]) : Vector3.UnitY;
        }

        return new Mesh
        {
            Vertices = [.. outPositions],
            Normals = [.. outNormals],
            UV = [.. outUv],
            Triangles = [.. triangles],
        };
    }

    private static float Number(string[] parts, int i, int line)
    {
        if (i >= parts.Length || !float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            throw new FormatException($"OBJ line {line}: expected a number at field {i}.");
        return f;
    }

    private static (int V, int T, int N) Corner(string token, int vCount, int tCount, int nCount, int line)
    {
        var fields = token.Split('/');
        var v = Index(fields[0], vCount, line, required: true);
        var t = fields.Length > 1 ? Index(fields[1], tCount, line, required: false) : -1;
        var n = fields.Length > 2 ? Index(fields[2], nCount, line, required: false) : -1;
        return (v, t, n);
    }

    private static int Index(string field, int count, int line, bool required)
    {
        if (field.Length == 0 && !required) return -1;
        if (!int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i == 0)
            throw new FormatException($"OBJ line {line}: '{field}' is not an index.");
        var at = i > 0 ? i - 1 : count + i;
        if (at < 0 || at >= count) throw new FormatException($"OBJ line {line}: index {i} is out of range (there are {count}).");
        return at;
    }
}
