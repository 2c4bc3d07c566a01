/*
 * Selects the kind of input a JoystickInput carries; MoovingDirection is the default.
 */
namespace CharacterModule;

public enum VariableType
{
    MoovingDirection = 0,
    CameraLook = 1,
    Jump = 2,
    ForceStop = 3,
    Throw = 4,
}
