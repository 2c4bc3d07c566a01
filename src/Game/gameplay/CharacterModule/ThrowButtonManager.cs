using Engine.Objects;
using GlobalEventSystem;

namespace CharacterModule;

/// <summary>Turns the throw button into the bus event "OnThrowButtonPressed".</summary>
public class ThrowButtonManager : Behaviour
{
    public const string EventKey = "OnThrowButtonPressed";

    public static Action OnThrowButtonPressed = () => { };

    public void Throw() => ges_Main.Call(EventKey, []);
}
