using System.Numerics;
using Engine.Mathematics;

namespace Engine.Assets;

/// <summary>Triangles with normals and texture coordinates. Set the arrays, then call <see cref="Asset.MarkChanged"/>.</summary>
public sealed partial class Mesh : Asset
{
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UV { get; set; } = [];

    /// <summary>Three indices a triangle, clockwise seen from the front.</summary>
    public int[] Triangles { get; set; } = [];

    public Bounds Bounds
    {
        get
        {
            if (Vertices.Length == 0) return default;
            var min = Vertices[0];
            var max = Vertices[0];
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return Bounds.FromMinMax(min, max);
        }
    }
}
