/*
 * Picks another active SpectatorController at random, points this character's camera at it and
 * announces the switch to the room. ActivateSpectator sets activated; from then on Update calls
 * FindTarget while there is no target and turns the camera in third person. FindTarget and
 * SwapView both end in UpdateView, which applies viewType to the target's own ViewChange and aims
 * this character's CameraManager at a look point under the target. The switch itself arrives by
 * RPC in SyncSpectatorActivation, which raises onActivate.
 */
using CharacterModule;
using CustomDebugger;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using Helpers;
using MultiplierSystem;
using Realtime.Client;
using Realtime.Protocol;

namespace Gameplay;

/// <summary>Lets a player watch another player's character, and tells every copy of its own character when spectating is switched.</summary>
public class SpectatorController : Behaviour
{
    public const string SyncMethod = "SyncSpectatorActivation";
    public const string LookPointName = "spectate_look_point(temp)";

    public bool activated;
    public ViewType viewType;
    public BoolEventGroup onActivate = new();
    public BoolEventGroup disableAction = new();
    public SpectatorController? currentTarget;

    private CameraManager? _camManager;
    private ViewChange? _viewManager;
    private CharacterInputController? _inputController;
    private GameObject? _lookPoint;

    /// <summary>
    /// Looked up again once the cached component no longer exists; null when the object has none,
    /// hence the null-conditional calls.
    /// </summary>
    private CameraManager? CamManager => _camManager.Exists() ? _camManager : _camManager = GetComponent<CameraManager>();

    private ViewChange? ViewManager => _viewManager.Exists() ? _viewManager : _viewManager = GetComponent<ViewChange>();

    private CharacterInputController? InputController =>
        _inputController.Exists() ? _inputController : _inputController = GetComponent<CharacterInputController>();

    /// <summary>Made on first read; setting it to null destroys it, any other value does nothing.</summary>
    public Transform? LookPoint
    {
        get
        {
            if (!_lookPoint.Exists())
            {
                _lookPoint = new GameObject(LookPointName);
                _lookPoint.Transform.SetParent(Transform, worldPositionStays: false);
            }
            return _lookPoint!.Transform;
        }
        set
        {
            if (value is not null || !_lookPoint.Exists()) return;
            EngineObject.Destroy(_lookPoint!);
            _lookPoint = null;
        }
    }

    /// <summary>
    /// Switching off gives the target its third-person view back and returns the camera to this
    /// character. currentTarget is kept, so switching on again resumes with the same player if
    /// still there.
    /// </summary>
    public void ActivateSpectator(bool value)
    {
        activated = value;
        if (value) UpdateView();
        else if (currentTarget.Exists())
        {
            Debugger.Error("<SpectatorController> (ActivateSpectator)");
            currentTarget!.ViewManager?.SelectView(ViewType.ThirdPerson);
            CamManager?.SetCameraTarget(Transform);
        }
        MultiplierMainManager.SendRPC(Transform, SyncMethod, RpcTarget.All, [value]);
    }

    public void FindTarget() => FindTarget(null);

    /// <summary>
    /// Leaves out the present target, so a repeated call moves on to someone else. With no
    /// candidate the present target stays and the callback runs.
    /// </summary>
    public void FindTarget(Action? onEmtyTargetsListAction)
    {
        var candidates = Finder.All<SpectatorController>()
            .Where(s => s != this && s != currentTarget && s.GameObject.ActiveInHierarchy)
            .ToList();
        if (candidates.Count > 0)
        {
            // The look point was made under the old target for spectating, so it is destroyed
            // before the reference moves on.
            if (currentTarget.Exists()) currentTarget!.LookPoint = null;
            currentTarget = candidates[RandomValue.Range(0, candidates.Count)];
        }
        else onEmtyTargetsListAction?.Invoke();
        UpdateView();
    }

    public void SwapView()
    {
        viewType = viewType switch
        {
            ViewType.FirstPerson => ViewType.ThirdPerson,
            ViewType.ThirdPerson => ViewType.FirstPerson,
            _ => viewType,
        };
        UpdateView();
    }

    /// <summary>
    /// Reading LookPoint creates it, so the object is put on the target only in third person.
    /// </summary>
    public void UpdateView()
    {
        if (!currentTarget.Exists()) return;
        currentTarget!.ViewManager?.SelectView(viewType);
        if (viewType == ViewType.ThirdPerson) CamManager?.SetCameraTarget(currentTarget.LookPoint!);
    }

    /// <summary>Fired on every copy of the character; only its owner's switch counts.</summary>
    [RemoteCallable]
    public void SyncSpectatorActivation(bool state, MessageInfo info)
    {
        if (!MultiplierMainManager.SentByOwner(info.SenderActor, info.View))
        {
            Debugger.Warning("<SpectatorController> [SyncSpectatorActivation] ignored from actor " + info.SenderActor);
            return;
        }
        SyncSpectatorActivation(state);
    }

    public void SyncSpectatorActivation(bool state) => onActivate.Invoke(state);

    protected override void Update()
    {
        if (!activated) return;
        // True on the first frame without a target and after the target has gone. While nobody can
        // be found, disableAction is raised again each frame until activated is cleared.
        if (!currentTarget.Exists())
        {
            FindTarget(() => disableAction.Invoke(true));
            return;
        }
        if (viewType == ViewType.ThirdPerson && InputController?.variables.TryGetValue(VariableType.CameraLook, out var look) == true && CamManager is { } cam)
            cam.RotateCamera(look);
    }
}
