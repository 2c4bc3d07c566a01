namespace GameplayElement.Behaviors;

/// <summary>The start of a map: raises nothing.</summary>
public sealed class Start : ElementBehavior
{
    public override void Action(object?[] args) { }
}
