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
        var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
        var display = open(IntPtr.Zero);
        if (display == IntPtr.Zero) return $"no display: can't open display '{name}'";
        close(display);
        return null;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}

/// <summary>The window could not open: there is no display to open it on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
