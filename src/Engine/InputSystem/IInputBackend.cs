namespace Engine.InputSystem;

/// <summary>
/// A source of device state: the window's keyboard, mouse, gamepad and touch screen, or
/// <see cref="SimulatedInput"/> in tests. Polled once per frame on the main thread, in the input
/// phase, before any Update.
/// </summary>
public interface IInputBackend
{
    /// <summary>Writes the current device state into <paramref name="into"/>, which arrives cleared.</summary>
    void Poll(InputSnapshot into);
}
