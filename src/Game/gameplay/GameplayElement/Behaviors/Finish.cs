/*
 * Raises "FinishTrigger" with an empty payload, ignoring its arguments since it declares no
 * parameters.
 */
using GlobalEventSystem;

namespace GameplayElement.Behaviors;

public sealed class Finish : ElementBehavior
{
    public const string EventKey = "FinishTrigger";

    public override void Action(object?[] args) => ges_Main.Call(EventKey, []);
}
