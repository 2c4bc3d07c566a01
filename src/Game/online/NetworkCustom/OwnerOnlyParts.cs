using Engine.Objects;
using MultiplierSystem;

namespace NetworkCustom;

/// <summary>
/// The parts of a networked character that only its owner runs: its capsule, input, movement, cameras, the
/// reactions to map triggers. A copy of another player's character turns them off, so the local
/// player's input and the map's events drive only the local character. Told by the
/// local-or-remote regulator each time the object is enabled.
/// </summary>
public class OwnerOnlyParts : Behaviour
{
    public List<Behaviour> behaviours = [];
    public List<GameObject> objects = [];

    /// <summary>Shown on copies only: the body, which the owner sees only from the third-person view.</summary>
    public List<GameObject> copyObjects = [];

    /// <summary>A character outside a room (one placed in a scene) counts as the local one.</summary>
    public void SetLocal(bool isLocal)
    {
        var copy = !isLocal && MultiplierMainManager.IsInRoom && GetComponent<NetworkedView>() is { View.ViewID: > 0 };
        foreach (var b in behaviours)
            if (b.Exists()) b.Enabled = !copy;
        foreach (var o in objects)
            if (o.Exists()) o.SetActive(!copy);
        if (!copy) return;
        foreach (var o in copyObjects)
            if (o.Exists()) o.SetActive(true);
    }
}
