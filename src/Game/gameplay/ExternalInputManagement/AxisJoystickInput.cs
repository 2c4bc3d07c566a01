using CharacterModule;
using Engine.Diagnostics;
using Engine.InputSystem;
using Engine.Runtime;

namespace ExternalInputManagement;

/// <summary>
/// An input source read from two named engine axes (a gamepad's right stick for looking, a brake
/// button). Stick values are a rate: with <see cref="perSecond"/> they are scaled by the frame
/// time, so a held stick turns the view at the same speed whatever the frame rate.
/// </summary>
public class AxisJoystickInput : JoystickInput
{
    public string xAxis = "";
    public string yAxis = "";
    public bool perSecond;

    private bool warned;

    protected override void Update()
    {
        var k = perSecond ? Time.DeltaTime : 1f;
        SetTempX(Read(xAxis) * k);
        SetTempY(Read(yAxis) * k);
    }

    private float Read(string axis)
    {
        if (axis.Length == 0) return 0f;
        try
        {
            return Input.GetAxis(axis);
        }
        catch (ArgumentException e)
        {
            if (!warned) Log.Warning($"<AxisJoystickInput> '{Name}': {e.Message}");
            warned = true;
            return 0f;
        }
    }
}
