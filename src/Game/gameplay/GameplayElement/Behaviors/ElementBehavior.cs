namespace GameplayElement.Behaviors;

/// <summary>One parameter of a behaviour's Action: its name and type decide the value an element passes.</summary>
public sealed record ActionParameter(string Name, System.Type Type);

/// <summary>A map element's behaviour: stateless, one instance shared by every element of its type.</summary>
public abstract class ElementBehavior
{
    public virtual IReadOnlyList<ActionParameter> Parameters => [];

    /// <summary>Called with one value per parameter, in order.</summary>
    public abstract void Action(object?[] args);

    protected static T? Arg<T>(object?[] args, int index) => index < args.Length && args[index] is T v ? v : default;
}
