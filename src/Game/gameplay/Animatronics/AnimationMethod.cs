/*
 * Paired with AnimationType, selects the motion AnimatorElement builds for an action.
 */
namespace Animatronics;

public enum AnimationMethod
{
    MoveTo = 0,
    Accelerate = 1,
    Punch = 2,
    Shake = 3,
}
