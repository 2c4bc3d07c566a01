/*
 * Logical axes that key ExternalInputManager's map, whatever device feeds them.
 */
namespace ExternalInputManagement;

public enum ExtAxes
{
    VMove = 0,
    HMove = 1,
    VRotate = 2,
    HRotate = 3,
    Jump = 4,
    Throw = 5,
}
