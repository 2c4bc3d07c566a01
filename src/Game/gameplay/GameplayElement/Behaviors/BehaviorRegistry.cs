namespace GameplayElement.Behaviors;

/// <summary>The behaviours by their class name, "GameplayElement.Behaviors." + the element type; no type is loaded by name.</summary>
public static class BehaviorRegistry
{
    public const string Prefix = "GameplayElement.Behaviors.";
    public const string ActionName = "Action";

    private static readonly Dictionary<string, Func<ElementBehavior>> Factories = new(StringComparer.Ordinal)
    {
        [Prefix + nameof(Start)] = static () => new Start(),
        [Prefix + nameof(Finish)] = static () => new Finish(),
        [Prefix + nameof(Respawn)] = static () => new Respawn(),
        [Prefix + nameof(Lift)] = static () => new Lift(),
        [Prefix + nameof(Teleport)] = static () => new Teleport(),
        [Prefix + nameof(Deadly)] = static () => new Deadly(),
        [Prefix + nameof(DirectionForce)] = static () => new DirectionForce(),
    };

    /// <summary>A new behaviour of the class named <paramref name="className"/>, or null when there is none.</summary>
    public static ElementBehavior? Create(string className) =>
        Factories.TryGetValue(className, out var make) ? make() : null;
}
