namespace Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over this frame's delta: Δv = F·dt / m.</summary>
    Force = 0,
    /// <summary>An acceleration acting over this frame's delta, mass ignored: Δv = a·dt.</summary>
    Acceleration = 1,
    /// <summary>An instant impulse: Δv = J / m.</summary>
    Impulse = 2,
    /// <summary>An instant change of velocity, mass ignored.</summary>
    VelocityChange = 3,
}
