using System.Runtime.CompilerServices;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Prefabs loaded as assets. A prefab's template object lives inactive in a scene that is never
/// loaded, so it is never found, woken or ticked; tools may read it, and instantiating it builds
/// a fresh copy from the prefab file. Main thread only.
/// </summary>
internal static class PrefabAssets
{
    private static readonly ConditionalWeakTable<GameObject, PrefabDefinition> Templates = new();
    private static Scene? holding;

    public static bool TryGet(GameObject go, out PrefabDefinition definition) => Templates.TryGetValue(go, out definition!);

    public static GameObject CreateTemplate(PrefabDefinition definition)
    {
        var (root, assets) = definition.Expand();
        TreeBuilder.LoadAssets(assets);
        root.Active = false;
        GameObject go;
        using (EngineRuntime.Batch())
        {
            go = TreeBuilder.Create(root, null);
            TreeBuilder.Fill([root]);
            go.Scene.RemoveRoot(go);
            holding ??= new Scene("PrefabTemplates", -1);
            go.Transform.SetSceneRecursive(holding);
            holding.AddRoot(go);
        }
        Templates.Add(go, definition);
        return go;
    }

    /// <summary>Builds a new instance inside one batch; its root is placed as the file says, then parented.</summary>
    public static GameObject Build(PrefabDefinition definition, Transform? parent, bool worldPositionStays, (System.Numerics.Vector3, System.Numerics.Quaternion)? pose)
    {
        var (root, assets) = definition.Expand();
        TreeBuilder.LoadAssets(assets);
        using (EngineRuntime.Batch())
        {
            var go = TreeBuilder.Create(root, null);
            try
            {
                TreeBuilder.Fill([root]);
                if (parent is not null) go.Transform.SetParent(parent, worldPositionStays);
                if (pose is { } p) go.Transform.SetPositionAndRotation(p.Item1, p.Item2);
            }
            catch
            {
                EngineObject.DestroyImmediate(go);
                throw;
            }
            return go;
        }
    }
}
