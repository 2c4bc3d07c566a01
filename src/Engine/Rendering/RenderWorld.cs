using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>What a backend draws for a camera, gathered from the loaded scenes in a stable order.</summary>
public static class RenderWorld
{
    /// <summary>Renderers drawn by <paramref name="camera"/>: enabled, on active objects of a layer it draws, with a mesh and a material.</summary>
    public static List<MeshRenderer> VisibleRenderers(Camera camera)
    {
        var list = new List<MeshRenderer>();
        foreach (var r in Finder.All<MeshRenderer>())
        {
            if (!r.Enabled || !r.IsActiveAndEnabled || !camera.DrawsLayer(r.GameObject.Layer)) continue;
            if (r.Mesh is not { Triangles.Length: > 0 } || r.SharedMaterial is null) continue;
            list.Add(r);
        }
        return list;
    }
}
