using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. The window library ends the process (it does not fail
/// politely) when it starts without a display, so the host asks first. Only X11 desktops are checked:
/// elsewhere the platform always has a screen.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can open, else one line saying why not.</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display: DISPLAY is not set (run the game in a desktop session, or under xvfb-run)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "no display: the X11 client library (libX11.so.6) is not installed";
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"no display: can't open display '{name}'";
            close(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}

/// <summary>The window could not open: there is no display to open it on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
