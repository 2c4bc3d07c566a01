using Engine.InputSystem;
using Engine.Objects;
using Engine.Runtime;
using CharacterModule;
using CustomSettings;

namespace ExternalInputManagement;

/// <summary>
/// Builds the key map at start and adds the desktop devices to it: the gamepad's left stick for
/// moving, the mouse for looking (with the cursor locked while playing; Escape frees it, a click
/// takes it again), Space or the gamepad's south button for jumping. A key switches the view.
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
        if (lockCursor) Input.CursorLocked = true;
        WatchLock();
        if (sensitivitySetting.Length > 0) Settings.RegisterListener(this);
    }

    public void SettingChanged(string id, float value, bool force)
    {
        if (id != sensitivitySetting || !mapDesktopDevices || value <= 0f) return;
        sensitivityScale = value;
        DefineAxes();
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

    private float MouseScale => muted ? 0f : mouseSensitivity * sensitivityScale;

    private void WatchLock()
    {
        var locked = Input.CursorLocked;
        if (locked && !wasLocked && lockCursor && lockSettleFrames > 0)
        {
            muted = true;
            lockFrame = Time.FrameCount;
            DefineAxes();
        }
        else if (muted && Time.FrameCount - lockFrame > lockSettleFrames)
        {
            muted = false;
            DefineAxes();
        }
        wasLocked = locked;
    }

    protected override void Update()
    {
        if (!mapDesktopDevices) return;
        if (lockCursor)
        {
            if (Input.BackKeyDown) Input.CursorLocked = false;
            else if (!Input.CursorLocked && Input.GetMouseButtonDown(MouseButton.Left)) Input.CursorLocked = true;
        }
        WatchLock();
        if (Input.GetKeyDown(viewKey) || Input.GetGamepadButtonDown(GamepadButton.North)) ViewChange.Instance?.SwapView();
    }

    protected override void OnDestroy()
    {
        if (lockCursor) Input.CursorLocked = false;
    }
}
