using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace CharacterModule;

/// <summary>An input source fed by the on-screen stick, with threshold switches on its raw value.</summary>
public class SimpleJoysticInterlayer : JoystickInput
{
    public OnScreenJoystick? joystick;
    public List<JoystickValueStep> joystickValueSteps = [];

    public override Vector2 GetInputData()
    {
        Clean();
        if (joystick.Exists()) tempData = new Vector2(joystick!.Horizontal, joystick.Vertical);
        foreach (var step in joystickValueSteps) step.Update(tempData.X, tempData.Y);
        tempData *= sensivity;
        return tempData;
    }

    protected override void OnEnable() => Clean();

    protected override void OnDisable() => Clean();
}
