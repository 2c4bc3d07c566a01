using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.Rendering;

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> mesh with its materials, one material for the
/// whole mesh (the first one; further ones are kept for sub-meshes to come). Drawn while enabled on
/// an active object whose layer the camera draws.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>The materials as assigned, shared with other renderers unless made own by <see cref="Material"/>.</summary>
    public Material[] SharedMaterials = [];

    private Material? ownInstance;

    /// <summary>The first material as assigned, possibly shared. Setting it replaces the first slot.</summary>
    public Material? SharedMaterial
    {
        get => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
        set
        {
            if (value is null) { SharedMaterials = []; return; }
            if (SharedMaterials.Length == 0) SharedMaterials = [value];
            else SharedMaterials[0] = value;
        }
    }

    /// <summary>
    /// This renderer's own material: on first read the shared one is copied and put in its place,
    /// so changes touch this renderer only. Later reads return the same copy until a different
    /// material is assigned. Null when there is no material.
    /// </summary>
    public Material? Material
    {
        get
        {
            var shared = SharedMaterial;
            if (shared is null) return null;
            if (ReferenceEquals(shared, ownInstance)) return ownInstance;
            ownInstance = new Material(shared) { Name = shared.Name + " (Instance)" };
            SharedMaterials[0] = ownInstance;
            return ownInstance;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Whether <see cref="Material"/> has made this renderer's own copy.</summary>
    public bool HasOwnMaterial => ownInstance is not null && ReferenceEquals(SharedMaterial, ownInstance);

    public Mesh? Mesh => GetComponent<MeshFilter>()?.Mesh;

    /// <summary>The world-space box around the mesh, or an empty box at the object without one.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            var m = Transform.LocalToWorldMatrix;
            if (mesh is null || mesh.Vertices.Length == 0) return new Bounds(m.Translation, Vector3.Zero);
            var b = mesh.Bounds;
            var result = new Bounds(Vector3.Transform(b.Center, m), Vector3.Zero);
            for (var i = 0; i < 8; i++)
            {
                var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                result = result.Encapsulate(Vector3.Transform(corner, m));
            }
            return result;
        }
    }
}
