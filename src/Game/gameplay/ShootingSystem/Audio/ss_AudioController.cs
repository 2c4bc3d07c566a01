/*
 * Looks up the shooting controller of the root object on start, unless one was already set, and
 * registers two handlers on it. Each handler plays a clip of the item the controller holds at that
 * moment, so an item change needs no update here. Without a controller only a warning is logged.
 */
using CustomDebugger;
using Engine.Audio;
using Engine.Objects;

namespace ShootingSystem.Audio;

/// <summary>Plays the current item's shot and reload sounds on its character's "shoot" and "reload" actions.</summary>
public class ss_AudioController : Behaviour
{
    public ss_Controller? _Entity;
    public AudioSource? Source;

    protected override void Start()
    {
        _Entity ??= ss_Controller.getEntity(Transform.Root.GameObject);
        if (_Entity is null)
        {
            Debugger.Warning("<ss_AudioController> [Start] Can't find Shoot Cotroller Entity");
            return;
        }
        _Entity.AddAction("shoot", Shoot);
        _Entity.AddAction("reload", Reload);
        SetSourceSettings();
    }

    public void Shoot(Transform t)
    {
        if (_Entity is null || t != _Entity.Transform || Source is null) return;
        Source.PlayOneShot(_Entity.CurrentData?.AudioSettings.ShotClip);
    }

    public void Reload(Transform t)
    {
        // Compares roots, so a transform anywhere in the character's hierarchy passes, while Shoot
        // accepts only the controller's own.
        if (_Entity is null || t.Root != _Entity.Transform.Root || Source is null) return;
        Source.PlayOneShot(_Entity.CurrentData?.AudioSettings.ReloadClip);
    }

    public void SetSourceSettings() { }
}
