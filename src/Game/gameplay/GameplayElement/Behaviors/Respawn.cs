/*
 * Logs the checkpoint's position and raises "RespawnTrigger" with the element's own transform.
 */
using CustomDebugger;
using Engine.Objects;
using GlobalEventSystem;
using Helpers;

namespace GameplayElement.Behaviors;

/// <summary>A checkpoint: hands its own transform on as the new respawn point.</summary>
public sealed class Respawn : ElementBehavior
{
    public const string EventKey = "RespawnTrigger";

    /// <summary>
    /// The name selects the value: ArgumentFor returns the element's own transform only for
    /// "selfTrans", so renaming it would pass a different transform.
    /// </summary>
    public override IReadOnlyList<ActionParameter> Parameters { get; } = [new("selfTrans", typeof(Transform))];

    public override void Action(object?[] args)
    {
        var selfTrans = Arg<Transform>(args, 0);
        Debugger.Log("<GameplayElement.Behaviors> [Action] Respawn Point Reached; " + (selfTrans is null ? "(none)" : TextFormat.Vector(selfTrans.Position)));
        ges_Main.Call(EventKey, [selfTrans!]);
    }
}
