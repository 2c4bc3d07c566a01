using Engine.Content;
using Engine.Objects;

namespace MapsSystem;

/// <summary>A play button with a condition: it always fires its start event, and its other event when the condition fails.</summary>
public class PlayButtonOverider : Behaviour
{
    public delegate bool Condition();

    public Condition? GetCondition;
    public SceneEvent StartEvent = new();
    public SceneEvent FalseCondition = new();

    public void Click()
    {
        StartEvent.Invoke();
        if (GetCondition is { } condition && !condition()) FalseCondition.Invoke();
    }
}
