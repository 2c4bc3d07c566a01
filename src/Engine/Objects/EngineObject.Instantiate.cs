using System.Numerics;
using Engine.Content;

namespace Engine.Objects;

public abstract partial class EngineObject
{
    /// <summary>
    /// Copies <paramref name="original"/> and its children inside one creation batch: every copy is
    /// made and filled before any of them wakes. References inside the copied tree point to the
    /// copies; references outside it (other objects, assets, prefabs) are kept. A prefab loaded from
    /// Resources is built afresh from its file. Without a parent the copy is a root of the active
    /// scene at the original's world pose; with one it keeps the original's local pose, or its world
    /// pose when <paramref name="worldPositionStays"/>. Runtime listeners of scene events and fields
    /// outside the content format are not copied. Main thread only; a destroyed original throws.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    /// <summary>Copies <paramref name="original"/> as above and places the copy at a world pose.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, worldPositionStays: false, (position, rotation));

    /// <summary>Copies the object <paramref name="original"/> is on (as above) and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component =>
        ObjectCloner.CloneComponent(original, parent, worldPositionStays);
}
