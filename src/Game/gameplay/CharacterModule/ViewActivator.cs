using Engine.Objects;
using Engine.Rendering;

namespace CharacterModule;

/// <summary>
/// What a rig's camera switches when it is selected or deselected: its engine camera, its audio
/// listener and the objects that belong to its view; a third-person camera also takes its target then.
/// </summary>
public class ViewActivator : Behaviour
{
    public BasicCamera? rigCamera;
    public Camera? cam;
    public Engine.Audio.AudioListener? listener;
    public Transform? followTarget;
    public List<GameObject> showWhileActive = [];

    public void Activate() => Set(true);

    public void Deactivate() => Set(false);

    private void Set(bool on)
    {
        if (cam.Exists()) cam!.Enabled = on;
        if (listener.Exists()) listener!.Enabled = on;
        foreach (var go in showWhileActive)
            if (go.Exists()) go.SetActive(on);
        if (!on || !rigCamera.Exists()) return;
        if (followTarget.Exists() && rigCamera is ThirdPersonCamera tp && !tp.TargetAvailable) tp.SetTarget(followTarget!);
        else rigCamera!.UpdateLook();
    }
}
