using Engine.Objects;
using Engine.UI;

namespace ShootingSystem.UI;

/// <summary>An on-screen button of the hand items: held while a finger (or the mouse) presses it.</summary>
public class ss_TouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum Actions { Fire = 0, Reload = 1, Throw = 2, Next = 3 }

    private static readonly bool[] held = new bool[4];
    private static readonly bool[] pressed = new bool[4];

    public Actions action;

    /// <summary>Whether any button of <paramref name="a"/> is held.</summary>
    public static bool Held(Actions a) => held[(int)a];

    /// <summary>Whether a button of <paramref name="a"/> went down since the last call.</summary>
    public static bool TakePress(Actions a)
    {
        var p = pressed[(int)a];
        pressed[(int)a] = false;
        return p;
    }

    public void OnPointerDown(PointerEventData e)
    {
        held[(int)action] = true;
        pressed[(int)action] = true;
    }

    public void OnPointerUp(PointerEventData e) => held[(int)action] = false;

    protected override void OnDisable() => held[(int)action] = false;

    public static void ResetForTests()
    {
        Array.Clear(held);
        Array.Clear(pressed);
    }
}
