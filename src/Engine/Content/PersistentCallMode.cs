namespace Engine.Content;

/// <summary>What a persistent call passes to its method.</summary>
public enum PersistentCallMode
{
    /// <summary>A method without parameters; JSON has neither "arg" nor "dynamic".</summary>
    NoArgument = 0,

    /// <summary>A value fixed in the content; JSON "arg": value.</summary>
    Fixed = 1,

    /// <summary>The value the event is fired with; JSON "dynamic": true.</summary>
    Fired = 2,
}
