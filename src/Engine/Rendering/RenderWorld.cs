using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>What a backend draws for a camera, gathered from the loaded scenes in a stable order.</summary>
public static class RenderWorld
{
    /// <summary>Renderers drawn by <paramref name="camera"/>: enabled, on active objects of a layer it draws, with a mesh and a material.</summary>
    public static List<MeshRenderer> VisibleRenderers(Camera camera)
    {
        var list = new List<MeshRenderer>();
        CollectVisible(camera, list);
        return list;
    }

    /// <summary><see cref="VisibleRenderers"/> into a list the caller keeps, for the per-frame draw.</summary>
    internal static void CollectVisible(Camera camera, List<MeshRenderer> into)
    {
        into.Clear();
        foreach (var r in Finder.Cached<MeshRenderer>())
        {
            if (!r.Enabled || !r.IsActiveAndEnabled || !camera.DrawsLayer(r.GameObject.Layer)) continue;
            if (r.Mesh is not { Triangles.Length: > 0 } || r.SharedMaterial is null) continue;
            into.Add(r);
        }
    }
}
