using System.Numerics;
using Engine.Assets;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A static triangle mesh. It blocks character controllers and rigid bodies and is hit by
/// queries; it is never moved by the solver. Set <see cref="Mesh"/> again after changing its
/// vertices. An empty mesh takes no part.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; MarkShapeDirty(); }
    }

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        if (mesh is null || mesh.Triangles.Length < 3) yield break;
        var vertices = new JVector[mesh.Vertices.Length];
        for (var i = 0; i < vertices.Length; i++) vertices[i] = (mesh.Vertices[i] * scale).ToJ();
        var triangleMesh = new TriangleMesh(vertices, mesh.Triangles, true);
        foreach (var s in TriangleShape.CreateAllShapes(triangleMesh)) yield return s;
    }
}
