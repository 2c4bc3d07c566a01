/*
 * Raises "LiftTrigger" with the element's TransmitData.Vector as the speed, or a zero vector when
 * that argument is missing.
 */
using System.Numerics;
using GlobalEventSystem;

namespace GameplayElement.Behaviors;

public sealed class Lift : ElementBehavior
{
    public const string EventKey = "LiftTrigger";

    public override IReadOnlyList<ActionParameter> Parameters { get; } = [new("speed", typeof(Vector3))];

    public override void Action(object?[] args) => ges_Main.Call(EventKey, [Arg<Vector3>(args, 0)]);
}
