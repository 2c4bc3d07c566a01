namespace Engine.Objects;

public abstract partial class Behaviour
{
    /// <summary>
    /// Called once per simulation step (<see cref="Runtime.Time.FixedDeltaTime"/>), after this
    /// behaviour's Start, in registration order, before the step's physics pass; none, one or
    /// several times a frame. <see cref="Runtime.Time.DeltaTime"/> reads the step length here.
    /// </summary>
    protected virtual void FixedUpdate() { }

    internal void CallFixedUpdate() => FixedUpdate();

    /// <summary>Whether the type overrides FixedUpdate: 0 not looked up yet, 1 yes, -1 no.</summary>
    internal sbyte StepKind;
}
