/*
 * Finds one camera per supported view type and routes look input to the selected one, while a new
 * target goes to all that were found. Every access passes through Cameras, which fills camerasDict
 * on demand, so no setup call is needed before use.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Scenes;

namespace CharacterModule;

/// <summary>A character's camera rig: its cameras by view type, the selected one, look input and targets.</summary>
public class CameraManager : Behaviour
{
    private static readonly ViewType[] Order = [ViewType.FirstPerson, ViewType.ThirdPerson, ViewType.Remote];

    public List<ViewType> supportedCameraTypes = [];
    public List<BasicCamera> _cameras = [];
    public readonly Dictionary<ViewType, BasicCamera> camerasDict = [];
    public ViewType selectedCamera;

    public Dictionary<ViewType, BasicCamera> Cameras
    {
        get
        {
            foreach (var type in Order)
            {
                // A type already in the dictionary is not searched for again.
                if (!supportedCameraTypes.Contains(type) || camerasDict.ContainsKey(type)) continue;
                var found = Find(type);
                if (found is not null) camerasDict[type] = found;
            }
            return camerasDict;
        }
    }

    // Read on every frame, and a type the rig has no camera for is looked for again each time.
    private BasicCamera? Find(ViewType type)
    {
        foreach (var c in _cameras)
            if (c.Exists() && c.viewType == type) return c;
        // The rig's own list comes first and may yield a disabled camera; this wider search
        // accepts only active, enabled ones.
        foreach (var c in Finder.AllShared<BasicCamera>())
            if (c.IsActiveAndEnabled && c.viewType == type) return c;
        return null;
    }

    public BasicCamera? SelectedCamera => Cameras.TryGetValue(selectedCamera, out var c) ? c : null;

    public void SelectCamera(ViewType type)
    {
        // Stored before the events, so listeners already see the new choice. A type without a
        // camera deactivates all the others and leaves SelectedCamera null.
        selectedCamera = type;
        foreach (var (key, cam) in Cameras)
        {
            if (key == type) cam.onActivate.Invoke();
            else cam.onDeActivate.Invoke();
        }
    }

    public void SelectCamera(int num) => SelectCamera((ViewType)num);

    public void RotateCamera(Vector3 direction) => SelectedCamera?.RotateCamera(direction);

    public void SetCameraTarget(Transform target)
    {
        foreach (var cam in Cameras.Values) cam.SetTarget(target);
    }
}
