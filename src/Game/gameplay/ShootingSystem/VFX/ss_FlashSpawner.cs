/*
 * Places muzzle flashes when the character's controller raises "shoot". Start finds the controller
 * and subscribes; Shoot then reuses the oldest stored flash or loads the prefab, and Made finishes
 * the job when the template arrives. Finished flashes come back through AddDeactivatedFlash, which
 * closes the loop.
 */
using System.Numerics;
using CustomDebugger;
using Engine.Objects;
using ResourcesPreloader;

namespace ShootingSystem.VFX;

/// <summary>Shows a muzzle flash at its own pose on its character's "shoot" action, at most one a frame, from its own pool.</summary>
public class ss_FlashSpawner : Behaviour
{
    public ss_Controller? _Entity;
    public readonly List<ss_FlashController> FlashStorage = [];
    public bool isDirty;

    /// <summary>On the body's gun: shows only other players' shots, the local player's come from the hands.</summary>
    public bool CopiesOnly;

    protected override void Start()
    {
        _Entity ??= ss_Controller.getEntity(Transform.Root.GameObject);
        if (_Entity is null)
        {
            Debugger.Warning("<ss_FlashSpawner> [Start] Can't find Shoot Cotroller Entity");
            return;
        }
        _Entity.AddAction("shoot", Shoot);
    }

    /// <summary>
    /// Reopens the spawner for the next frame; until then further shots are ignored.
    /// </summary>
    protected override void LateUpdate() => isDirty = false;

    public void Shoot(Transform t)
    {
        if (_Entity is null) return;
        // InvokeAction passes the controller's own transform, so any other transform is not this
        // character's shot.
        if (t != _Entity.Transform)
        {
            Engine.Diagnostics.Log.Info("t not _Entity: " + _Entity.Name);
            return;
        }
        if (isDirty || (CopiesOnly && _Entity.IsLocal)) return;
        while (FlashStorage.Count > 0 && !FlashStorage[0].Exists()) FlashStorage.RemoveAt(0);
        if (FlashStorage.Count > 0)
        {
            var flash = FlashStorage[0];
            // Detached before scaling, so an old parent's scale plays no part.
            flash.Transform.SetParent(null);
            flash.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            SetGlobalScale(flash.Transform, Transform.LossyScale);
            flash.Transform.SetParent(Transform);
            FlashStorage.RemoveAt(0);
            flash.Init(_Entity.CurrentData?.MuzzleFlashData.FadeTime ?? 0.075f, this);
        }
        else
        {
            var path = ss_Main.OwnData(_Entity.ItemID)?.MuzzleFlashData.FlashPrefab ?? "";
            if (path.Length == 0) return;
            rp_Main.LoadAsync<GameObject>(path, Made);
        }
        // Also set while a load is pending, but not when the item has no flash prefab.
        isDirty = true;
    }

    private void Made(GameObject template)
    {
        // The template may arrive after the muzzle or its character went away.
        if (!this.Exists() || _Entity is null || !_Entity.Exists()) return;
        var copy = Instantiate(template, Transform.Position, Transform.Rotation);
        SetGlobalScale(copy.Transform, Transform.LossyScale);
        copy.Transform.SetParent(Transform);
        if (copy.GetComponent<ss_FlashController>() is { } flash) flash.Init(_Entity.CurrentData?.MuzzleFlashData.FadeTime ?? 0.075f, this);
    }

    public void AddDeactivatedFlash(ss_FlashController flash) => FlashStorage.Add(flash);

    public static void SetGlobalScale(Transform t, Vector3 globalScale)
    {
        // With a local scale of one, LossyScale shows what the parents contribute. Under a parent
        // scaled 4, a wanted scale of 2 gives 2 / 4 = 0.5.
        t.LocalScale = Vector3.One;
        var w = t.LossyScale;
        t.LocalScale = new Vector3(globalScale.X / w.X, globalScale.Y / w.Y, globalScale.Z / w.Z);
    }
}
