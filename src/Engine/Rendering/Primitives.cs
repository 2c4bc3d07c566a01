using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.Rendering;

/// <summary>
/// Ready-made objects with a mesh filter and renderer. Sizes: cube 1 m; sphere 1 m across;
/// capsule and cylinder 1 m across and 2 m tall; plane 10 x 10 m facing up; quad 1 x 1 m facing -Z.
/// The meshes are shared per kind: copy one before changing it.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveKind, Mesh> Meshes = [];
    private static Material? defaultMaterial;

    /// <summary>The light grey lit material new primitives share.</summary>
    public static Material DefaultMaterial => defaultMaterial ??= new Material("Lit") { Name = "Default", Color = new Color(0.8f, 0.8f, 0.8f) };

    public static Mesh GetMesh(PrimitiveKind kind)
    {
        if (Meshes.TryGetValue(kind, out var m)) return m;
        m = kind switch
        {
            PrimitiveKind.Sphere => Mesh.CreateSphere(),
            PrimitiveKind.Capsule => Mesh.CreateCapsule(),
            PrimitiveKind.Cylinder => Mesh.CreateCylinder(),
            PrimitiveKind.Cube => Mesh.CreateCube(),
            PrimitiveKind.Plane => Mesh.CreatePlane(),
            PrimitiveKind.Quad => Mesh.CreateQuad(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        m.Name = kind.ToString();
        Meshes[kind] = m;
        return m;
    }

    /// <summary>A new active root object named after the kind with a filter and renderer (colliders come from physics).</summary>
    public static GameObject Create(PrimitiveKind kind, Material? material = null, string? name = null)
    {
        var go = new GameObject(name ?? kind.ToString());
        go.AddComponent<MeshFilter>().Mesh = GetMesh(kind);
        go.AddComponent<MeshRenderer>().SharedMaterial = material ?? DefaultMaterial;
        return go;
    }
}
