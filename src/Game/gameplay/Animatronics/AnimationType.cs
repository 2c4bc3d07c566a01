/*
 * Picks the property an action moves; AnimatorElement adds nothing for AlphaUI.
 */
namespace Animatronics;

public enum AnimationType
{
    Rotate = 0,
    Position = 1,
    Scale = 2,
    AlphaUI = 3,
}
