using Engine.InputSystem;
using Engine.Objects;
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
        Input.DefineAxis(new InputAxis(LookXAxis) { Source = AxisSource.MouseX, Sensitivity = mouseSensitivity * sensitivityScale });
        Input.DefineAxis(new InputAxis(LookYAxis) { Source = AxisSource.MouseY, Sensitivity = mouseSensitivity * sensitivityScale, Invert = !invertMouseY });
        Input.DefineAxis(new InputAxis(BrakeAxis)
        {
            PositiveKeys = [brakeKey],
            PositiveGamepadButtons = [GamepadButton.East],
            Sensitivity = 1000f,
            Gravity = 1000f,
        });
    }

    protected override void Update()
    {
        if (!mapDesktopDevices) return;
        if (lockCursor)
        {
            if (Input.BackKeyDown) Input.CursorLocked = false;
            else if (!Input.CursorLocked && Input.GetMouseButtonDown(MouseButton.Left)) Input.CursorLocked = true;
        }
        if (Input.GetKeyDown(viewKey) || Input.GetGamepadButtonDown(GamepadButton.North)) ViewChange.Instance?.SwapView();
    }

    protected override void OnDestroy()
    {
        if (lockCursor) Input.CursorLocked = false;
    }
}
