using Engine.Physics;

namespace Engine.Objects;

public abstract partial class Behaviour
{
    /// <summary>
    /// A trigger and an activator (a character controller, or a collider with a rigid body) began
    /// to overlap. Raised once per entry, in the physics pass, on the main thread, to the enabled
    /// behaviours of both sides; <paramref name="other"/> is the collider of the other side.
    /// </summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap that raised <see cref="OnTriggerEnter"/> ended. Not raised when a side is disabled or destroyed.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>A rigid body first touched a solid collider. Raised in the physics pass to the enabled behaviours of both sides.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>
    /// A character controller on this object touched a solid collider during Move. Raised inside
    /// Move, before it returns, at most once per collider per Move. Handlers must not call Move.
    /// </summary>
    protected virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnControllerColliderHit(ControllerColliderHit hit) => OnControllerColliderHit(hit);
}
