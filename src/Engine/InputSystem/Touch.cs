using System.Numerics;

namespace Engine.InputSystem;

/// <summary>
/// One finger this frame: its id (stable while it stays down), position in pixels (origin bottom-left,
/// like <see cref="Input.MousePosition"/>), movement since the last frame and phase.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
