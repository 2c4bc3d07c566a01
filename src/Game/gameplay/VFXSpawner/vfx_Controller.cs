/*
 * Keeps idle effect copies in lists by effect index and reuses them before instantiating a
 * template. SpawnItem takes or makes a copy, and Place positions and activates it. When the copy's
 * life time ends, vfx_Item reports to vfx_Main, which hands it back through FXDisabled. A copy is
 * listed only while idle.
 */
using System.Numerics;
using CustomDebugger;
using Engine.Objects;
using Engine.Platform;
using ResourcesPreloader;
using VFXSpawner.Scriptables;

namespace VFXSpawner;

/// <summary>The scene's effect copies: the idle ones per effect, reused before new ones are made.</summary>
public class vfx_Controller : Behaviour
{
    public readonly Dictionary<int, List<vfx_Item>> SpawnedItems = [];

    protected override void Start() => vfx_Main.NewController(this);

    protected override void OnDestroy() => vfx_Main.ControllerGone(this);

    public void SpawnItem(int i, Vector3 point, Quaternion rotation, Transform? parent)
    {
        // Without parameters, or with an index outside their list, the spawn is dropped silently.
        if (vfx_Main.Params is not { } p || i < 0 || i >= p.Items.Count) return;
        if (!SpawnedItems.TryGetValue(i, out var idle)) SpawnedItems[i] = idle = [];
        // A copy pooled under a character that has since gone is gone with it.
        idle.RemoveAll(c => !c.Exists());
        if (idle.Count > 0)
        {
            var copy = idle[0];
            idle.RemoveAt(0);
            Place(copy, p.Items[i].Rotation, point, rotation, parent);
            return;
        }
        rp_Main.LoadAsync<GameObject>(p.Items[i].Prefab, template =>
        {
            // The template may arrive after this controller is destroyed; nothing is made then.
            if (!this.Exists()) return;
            var go = rp_Main.Instantiate(template, point, rotation, true);
            if (go.GetComponent<vfx_Item>() is not { } item)
            {
                Debugger.Warning("<vfx_Controller> [SpawnItem] " + p.Items[i].Prefab + " has no vfx_Item");
                return;
            }
            // FXDisabled files the copy under this index, so it must be set before the copy first
            // expires.
            item.innerID = i;
            Place(item, p.Items[i].Rotation, point, rotation, parent);
        });
    }

    private void Place(vfx_Item copy, vfx_Parameters.RotationTypes type, Vector3 point, Quaternion rotation, Transform? parent)
    {
        var t = copy.Transform;
        t.SetParent(parent.Exists() ? parent : Transform);
        t.Position = point;
        t.Rotation = type switch
        {
            vfx_Parameters.RotationTypes.Random => RandomValue.Rotation,
            vfx_Parameters.RotationTypes.Zero => Quaternion.Identity,
            vfx_Parameters.RotationTypes.Prefab => t.Rotation,
            _ => rotation,
        };
        // Activation comes last, so a reused copy's OnEnable resets its life time and plays its
        // sound once it is in place.
        copy.GameObject.SetActive(true);
    }

    public void FXDisabled(vfx_Item item)
    {
        if (!SpawnedItems.TryGetValue(item.innerID, out var idle)) SpawnedItems[item.innerID] = idle = [];
        // A copy listed twice could be handed to two spawns at once.
        if (idle.Contains(item))
        {
            Debugger.Warning("<vfx_Controller> [FXDisabled] Storage already contain this item");
            return;
        }
        // Kept under the controller while idle, so it does not go away with what it was attached to.
        item.Transform.SetParent(Transform);
        idle.Add(item);
    }
}
