using System.Numerics;

namespace Engine.InputSystem;

/// <summary>A finger as a device reports it: id and position (pixels, bottom-left origin). <paramref name="Canceled"/>: the system took it away.</summary>
public readonly record struct RawTouch(int Id, Vector2 Position, bool Canceled = false);
