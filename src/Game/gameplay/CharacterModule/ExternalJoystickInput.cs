/*
 * Polls the key map once per frame and stores the result in the inherited tempData, where
 * GetInputData picks it up. Read chooses the axis pair by variableType, and SetTempX and SetTempY
 * scale each component by sensivity.
 */
using ExternalInputManagement;

namespace CharacterModule;

/// <summary>An input source fed by the key map (keyboard, mouse and gamepad through named axes).</summary>
public class ExternalJoystickInput : JoystickInput
{
    protected override void Update() => Read();

    public void Read()
    {
        // A type with no case here, such as ForceStop, leaves tempData as it was.
        switch (variableType)
        {
            case VariableType.MoovingDirection:
                SetTempX(ExternalInputManager.GetExtAxis(ExtAxes.HMove));
                SetTempY(ExternalInputManager.GetExtAxis(ExtAxes.VMove));
                break;
            case VariableType.CameraLook:
                SetTempX(ExternalInputManager.GetExtAxis(ExtAxes.HRotate));
                SetTempY(ExternalInputManager.GetExtAxis(ExtAxes.VRotate));
                break;
            // A button has one value, so both components receive it, each with its own sensivity
            // factor.
            case VariableType.Jump:
                SetTempX(ExternalInputManager.GetExtAxisButton(ExtAxes.Jump));
                SetTempY(ExternalInputManager.GetExtAxisButton(ExtAxes.Jump));
                break;
            case VariableType.Throw:
                SetTempX(ExternalInputManager.GetExtAxisButton(ExtAxes.Throw));
                SetTempY(ExternalInputManager.GetExtAxisButton(ExtAxes.Throw));
                break;
        }
    }
}
