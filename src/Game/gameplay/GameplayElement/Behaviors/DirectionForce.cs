using System.Numerics;
using GlobalEventSystem;

namespace GameplayElement.Behaviors;

/// <summary>A moving pusher: the element's displacement over the last frame, scaled.</summary>
public sealed class DirectionForce : ElementBehavior
{
    public const string EventKey = "DirectionForce";

    public override IReadOnlyList<ActionParameter> Parameters { get; } = [new("force", typeof(Vector3))];

    public override void Action(object?[] args) => ges_Main.Call(EventKey, [Arg<Vector3>(args, 0)]);
}
