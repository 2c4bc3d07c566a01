using Engine.Diagnostics;

namespace Platform.Voice;

/// <summary>The system's sound input, read without blocking from the main thread.</summary>
public interface IMicrophone : IDisposable
{
    /// <summary>The device as the log names it.</summary>
    string Name { get; }

    /// <summary>Copies the 16-bit mono samples captured since the last read (at most the span's length);
    /// 0 when none are waiting. A device that fails returns -1 and reads nothing more.</summary>
    int Read(Span<short> samples);
}

/// <summary>Opens the microphone: ALSA's default capture device on Linux, none elsewhere, or what a
/// host or test installs.</summary>
public static class Microphone
{
    public static Func<int, IMicrophone?> Open { get; set; } = DefaultOpen;

    private static bool told;

    private static IMicrophone? DefaultOpen(int sampleRate)
    {
        var why = "no microphone capture on this system";
        if (OperatingSystem.IsLinux() && AlsaMicrophone.TryOpen(sampleRate, out var mic, out why)) return mic;
        // Said once a run; switching on again changes nothing about the machine.
        if (!told) Log.Warning("No microphone (" + why + "); voice is off.");
        told = true;
        return null;
    }

    internal static void ResetForTests()
    {
        Open = DefaultOpen;
        told = false;
    }
}
