using Engine.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// The current audio device, silent until a host installs a real one. A host that can't open its
/// sound card keeps the silent device; sources and their playback clocks work the same either way.
/// Main thread only.
/// </summary>
public static class AudioSystem
{
    private static IAudioDevice device = new SilentAudioDevice();

    public static IAudioDevice Device => device;

    /// <summary>
    /// Installs <paramref name="next"/> (or the silent device for null) for voices made from now on;
    /// voices of the previous device stay with it until their sources stop them.
    /// </summary>
    public static void UseDevice(IAudioDevice? next)
    {
        device = next ?? new SilentAudioDevice();
        Log.Info($"Audio device: {device.Name}.");
    }

    /// <summary>Tries to open a device; on failure logs one line and keeps the silent device.</summary>
    public static void TryUseDevice(Func<IAudioDevice> open)
    {
        try
        {
            UseDevice(open());
        }
        catch (Exception e)
        {
            device = new SilentAudioDevice();
            Log.Warning($"No audio device ({e.Message}); sound stays silent.");
        }
    }

    /// <summary>Closes the current device and goes silent; hosts call it on the way out.</summary>
    public static void Shutdown()
    {
        var closing = device;
        device = new SilentAudioDevice();
        closing.Dispose();
    }

    /// <summary>Called by the host once per frame.</summary>
    public static void Update() => device.Update();

    /// <summary>Back to the silent device and a fresh listener state. For tests and restarts.</summary>
    public static void Reset()
    {
        device = new SilentAudioDevice();
        AudioListener.ResetForTests();
    }
}
