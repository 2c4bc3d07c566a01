/*
 * Clones a live GameObject in two passes inside one EngineRuntime batch. CopyTree first builds the
 * new hierarchy with its components, filling a map from original to copy and a list of component
 * pairs; only then does DeepCopier copy members, pair by pair, with that map at hand. A prefab
 * template skips both passes and is built from its definition by PrefabAssets. CloneComponent
 * wraps Clone for callers that hold a component.
 */
using Engine.Objects;
using Engine.Runtime;

namespace Engine.Content;

/// <summary>Copies live object trees, or builds prefab templates afresh, inside one creation batch.</summary>
internal static class ObjectCloner
{
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, (System.Numerics.Vector3, System.Numerics.Quaternion)? pose = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        MainThread.Assert();
        if (original.IsDestroyed) throw new ArgumentException($"'{original.Name}' is destroyed.", nameof(original));
        if (PrefabAssets.TryGet(original, out var definition)) return PrefabAssets.Build(definition, parent, worldPositionStays, pose);

        // Keys are compared by identity, so an Equals override on an engine object cannot merge
        // two entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        using (EngineRuntime.Batch())
        {
            var copy = CopyTree(original, map, pairs);
            var from = original.Transform;
            var to = copy.Transform;
            if (parent is null)
            {
                // A copy at the root keeps the original's place in the world.
                to.LocalPosition = from.Position;
                to.LocalRotation = from.Rotation;
                to.LocalScale = from.LossyScale;
            }
            else
            {
                // Attaching this way keeps the local pose. With unrotated, unscaled parents, an
                // original at local x 1 under a parent at x 10 lands at 6 under a parent at x 5;
                // worldPositionStays then moves it back to 11.
                to.SetParent(parent, worldPositionStays: false);
                if (worldPositionStays)
                {
                    to.Position = from.Position;
                    to.Rotation = from.Rotation;
                }
            }
            // An explicit pose comes last, so it wins over either placement above.
            if (pose is { } p) to.SetPositionAndRotation(p.Item1, p.Item2);
            // Waits until the whole tree is mapped, because a member may refer to an object that
            // CopyTree reaches later.
            var copier = new DeepCopier(map);
            foreach (var (f, t) in pairs) copier.CopyMembers(f, t);
            return copy;
        }
    }

    /// <summary>The copy of <paramref name="component"/>'s object, returning the matching component of the copy.</summary>
    public static T CloneComponent<T>(T component, Transform? parent, bool worldPositionStays) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        var go = component.GameObject;
        var index = IndexOf(go.Components, component);
        var copy = Clone(go, parent, worldPositionStays);
        return (T)copy.Components[index];
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c)) return i;
        throw new ArgumentException("The component is not on its object.", nameof(c));
    }

    private static GameObject CopyTree(GameObject o, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        // The third argument gives the copy a RectTransform when the original has one, which the
        // rect block below relies on.
        var c = new GameObject(o.Name, o.ActiveSelf, o.Transform is RectTransform) { Layer = o.Layer, Tag = o.Tag, IsStatic = o.IsStatic };
        var from = o.Transform;
        var to = c.Transform;
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        if (from is RectTransform fr && to is RectTransform tr)
        {
            tr.AnchorMin = fr.AnchorMin;
            tr.AnchorMax = fr.AnchorMax;
            tr.Pivot = fr.Pivot;
            tr.AnchoredPosition = fr.AnchoredPosition;
            tr.SizeDelta = fr.SizeDelta;
        }
        map[o] = c;
        map[from] = to;
        foreach (var comp in o.Components)
        {
            // The new GameObject already brought its own transform, mapped above, so adding one
            // here would duplicate it.
            if (comp is Transform || comp.IsDestroyed) continue;
            var nc = c.AddComponent(comp.GetType());
            if (comp is Behaviour b) ((Behaviour)nc).Enabled = b.Enabled;
            map[comp] = nc;
            pairs.Add((comp, nc));
        }
        foreach (var child in from.Children)
        {
            if (child.IsDestroyed) continue;
            var cc = CopyTree(child.GameObject, map, pairs);
            // The child set its local pose during its own call; false keeps those numbers under
            // the new parent.
            cc.Transform.SetParent(to, worldPositionStays: false);
        }
        return c;
    }
}
