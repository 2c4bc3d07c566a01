using Engine.Objects;

namespace TestingSystem;

/// <summary>A row of the tuning panel, showing one parameter.</summary>
public abstract class TestingRow : Behaviour
{
    public string Id { get; set; } = "";

    /// <summary>Shows the parameter's current value again.</summary>
    public abstract void RefreshFrom(object value);
}
