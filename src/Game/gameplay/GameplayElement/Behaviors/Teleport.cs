/*
 * Logs the target's position and raises "TeleportTrigger" with the target transform.
 */
using CustomDebugger;
using Engine.Objects;
using GlobalEventSystem;
using Helpers;

namespace GameplayElement.Behaviors;

public sealed class Teleport : ElementBehavior
{
    public const string EventKey = "TeleportTrigger";

    /// <summary>
    /// ArgumentFor has no case for the name "target", so it falls through to TransmitData.Trans,
    /// the destination set on the element.
    /// </summary>
    public override IReadOnlyList<ActionParameter> Parameters { get; } = [new("target", typeof(Transform))];

    public override void Action(object?[] args)
    {
        var target = Arg<Transform>(args, 0);
        Debugger.Log("<GameplayElement.Behaviors.Teleport> [Action] Calling event TeleportTrigger, passing target: " + (target is null ? "(none)" : TextFormat.Vector(target.Position)));
        ges_Main.Call(EventKey, [target!]);
    }
}
