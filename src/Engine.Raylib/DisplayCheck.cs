using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. The window library ends the process (it does not fail
/// politely) when it starts without a display, so the host asks first. On Linux the window library
/// speaks X11 only (a Wayland desktop serves it through XWayland); Windows and macOS always have a screen.
/// </summary>
public static class DisplayCheck
{
    private static readonly Lazy<string?> Problem = new(Probe);

    /// <summary>Null when a window can open, else one line saying why not. Asked once per process.</summary>
    public static string? FindProblem() => Problem.Value;

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display: DISPLAY is not set (run the game in a desktop session, or under xvfb-run)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "no display: the X11 client library (libX11.so.6) is not installed";
        // The library stays loaded: the window library loads it again at once, and unloading X11
        // under it is asking for trouble.
        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
        // An X server that resets when its last client leaves (Xvfb does by default) refuses
        // connections for a moment: several games starting together each see the others' probes
        // close. So the probe asks a few times, and keeps its connection for the process's life,
        // which keeps the server from resetting under the window library as it connects.
        for (var attempt = 0; ; attempt++)
        {
            held = open(IntPtr.Zero);
            if (held != IntPtr.Zero) return null;
            if (attempt == Attempts - 1) return $"no display: can't open display '{name}'";
            Thread.Sleep(100);
        }
    }

    private const int Attempts = 10;

    // Never closed: see Probe.
    private static IntPtr held;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);
}

/// <summary>The window could not open: there is no display to open it on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
