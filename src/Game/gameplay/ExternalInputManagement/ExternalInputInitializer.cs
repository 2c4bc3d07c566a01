using Engine.InputSystem;
using Engine.Objects;
using Engine.Runtime;
using Engine.UI;
using CharacterModule;
using CustomSettings;

namespace ExternalInputManagement;

/// <summary>
/// Builds the key map at start and adds the desktop devices to it: the gamepad's left stick for
/// moving, the mouse for looking, Space or the gamepad's south button for jumping. A key switches
/// the view. The mouse looks only while the cursor is locked: Escape frees it, and a click into
/// the game view takes it again, never a click on the interface or while one of
/// <see cref="freeCursorPanels"/> is open (opening one frees the cursor).
/// </summary>
public class ExternalInputInitializer : Behaviour, ISettingChangeListener
{
    public const string MoveXAxis = "Vorn Move X";
    public const string MoveYAxis = "Vorn Move Y";
    public const string LookXAxis = "Vorn Look X";
    public const string LookYAxis = "Vorn Look Y";
    public const string BrakeAxis = "Vorn Brake";

    public bool mapDesktopDevices = true;

    /// <summary>Look input per pixel of mouse movement.</summary>
    public float mouseSensitivity = 0.15f;

    /// <summary>The player's setting that scales <see cref="mouseSensitivity"/> (1 when absent).</summary>
    public string sensitivitySetting = "MouseSensitivity";

    private float sensitivityScale = 1f;
    private bool wasLocked;
    private bool muted;
    private int lockFrame;

    /// <summary>
    /// Frames of mouse look dropped after the cursor locks: the lock recentres the pointer, and
    /// that jump would arrive as one large movement and throw the view.
    /// </summary>
    public int lockSettleFrames = 2;

    /// <summary>The player's setting for <see cref="invertMouseY"/> (above 0: inverted).</summary>
    public string invertSetting = "InvertMouseY";

    /// <summary>Panels that need the pointer: while any is open the cursor stays free.</summary>
    public List<GameObject> freeCursorPanels = [];

    public bool invertMouseY;
    public bool lockCursor = true;
    public Key viewKey = Key.V;
    public Key brakeKey = Key.LeftShift;

    protected override void Start()
    {
        ExternalInputManager.Initialize();
        if (!mapDesktopDevices) return;
        DefineAxes();
        ExternalInputManager.Map(ExtAxes.HMove, InputSources.Axis, MoveXAxis);
        ExternalInputManager.Map(ExtAxes.VMove, InputSources.Axis, MoveYAxis);
        ExternalInputManager.Map(ExtAxes.HRotate, InputSources.Axis, LookXAxis);
        ExternalInputManager.Map(ExtAxes.VRotate, InputSources.Axis, LookYAxis);
        ExternalInputManager.Map(ExtAxes.Jump, InputSources.Axis, "Jump");
        if (lockCursor && !PanelOpen) Input.CursorLocked = true;
        WatchLock();
        if (sensitivitySetting.Length > 0 || invertSetting.Length > 0) Settings.RegisterListener(this);
    }

    public void SettingChanged(string id, float value, bool force)
    {
        if (!mapDesktopDevices) return;
        if (id == sensitivitySetting && value > 0f) sensitivityScale = value;
        else if (id == invertSetting && invertSetting.Length > 0) invertMouseY = value > 0f;
        else return;
        DefineAxes();
    }

    private static int lockAskedAt = -1;

    /// <summary>
    /// Takes the cursor again at the next frame, for a panel closed to go back to play (its button
    /// or the back key, which frees the cursor in the frame it goes down).
    /// </summary>
    public static void LockAgain() => lockAskedAt = Time.FrameCount;

    /// <summary>One of <see cref="freeCursorPanels"/> is open.</summary>
    public bool PanelOpen
    {
        get
        {
            foreach (var p in freeCursorPanels)
                if (p.Exists() && p.ActiveInHierarchy) return true;
            return false;
        }
    }

    public bool CheckNull() => IsDestroyed;

    /// <summary>The named axes the desktop map reads; the look axes turn up-movement into a negative pitch.</summary>
    public void DefineAxes()
    {
        Input.DefineAxis(new InputAxis(MoveXAxis) { GamepadAxis = GamepadAxis.LeftX });
        // Stick forward is up on the device: the engine reports it as positive.
        Input.DefineAxis(new InputAxis(MoveYAxis) { GamepadAxis = GamepadAxis.LeftY });
        Input.DefineAxis(new InputAxis(LookXAxis) { Source = AxisSource.MouseX, Sensitivity = MouseScale });
        Input.DefineAxis(new InputAxis(LookYAxis) { Source = AxisSource.MouseY, Sensitivity = MouseScale, Invert = !invertMouseY });
        Input.DefineAxis(new InputAxis(BrakeAxis)
        {
            PositiveKeys = [brakeKey],
            PositiveGamepadButtons = [GamepadButton.East],
            Sensitivity = 1000f,
            Gravity = 1000f,
        });
    }

    // A free pointer is the interface's: moving it over a panel must not turn the view.
    private float MouseScale => muted || lockCursor && !Input.CursorLocked ? 0f : mouseSensitivity * sensitivityScale;

    private void WatchLock()
    {
        var locked = Input.CursorLocked;
        if (locked && !wasLocked && lockCursor && lockSettleFrames > 0)
        {
            muted = true;
            lockFrame = Time.FrameCount;
        }
        else if (muted && Time.FrameCount - lockFrame > lockSettleFrames) muted = false;
        else if (locked == wasLocked) return;
        wasLocked = locked;
        DefineAxes();
    }

    protected override void Update()
    {
        if (!mapDesktopDevices) return;
        if (lockCursor)
        {
            if (Input.BackKeyDown || PanelOpen) Input.CursorLocked = false;
            else if (lockAskedAt >= 0 && Time.FrameCount > lockAskedAt) Input.CursorLocked = true;
            else if (!Input.CursorLocked && Input.GetMouseButtonDown(MouseButton.Left) && !Input.TouchFromScreen
                && !EventSystem.IsPointerOverUi()) Input.CursorLocked = true;
        }
        if (lockAskedAt >= 0 && Time.FrameCount > lockAskedAt) lockAskedAt = -1;
        WatchLock();
        if (Input.GetKeyDown(viewKey) || Input.GetGamepadButtonDown(GamepadButton.North)) ViewChange.Instance?.SwapView();
    }

    protected override void OnDestroy()
    {
        lockAskedAt = -1;
        if (lockCursor) Input.CursorLocked = false;
    }
}
