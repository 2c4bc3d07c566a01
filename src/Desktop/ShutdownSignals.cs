using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Engine.Platform;

namespace Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM stop the game the way its window's close button does: the frame loop
/// ends, the game saves and the integrated servers stop. A second signal ends the process at once.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int seen;

    private ShutdownSignals() =>
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];

    public static ShutdownSignals Install() => new();

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref seen) > 1) return;
        context.Cancel = true;
        Log.Info($"{context.Signal}: stopping");
        Application.Quit();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
