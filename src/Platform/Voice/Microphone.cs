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

    private static IMicrophone? DefaultOpen(int sampleRate)
    {
        if (!OperatingSystem.IsLinux())
        {
            Log.Info("No microphone capture on this system; voice is off.");
            return null;
        }
        if (AlsaMicrophone.TryOpen(sampleRate, out var mic, out var why)) return mic;
        Log.Warning("No microphone (" + why + "); voice is off.");
        return null;
    }

    internal static void ResetForTests() => Open = DefaultOpen;
}
