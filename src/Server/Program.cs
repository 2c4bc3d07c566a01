using System.Runtime.InteropServices;
using Backend;
using Realtime.Protocol;
using Realtime.Server;
using Server;

// The standalone server: the backend and the realtime room server on one address, for a LAN or a
// host machine. The Desktop runs the same services in-process instead.

var options = new BackendOptions { Port = BackendOptions.DefaultPort, LogToConsole = true };
if (!ServerArguments.TryApply(args, options, out var problem))
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(ServerArguments.Usage);
    return problem is null ? 0 : 2;
}

// The content editor's token comes from the environment, so it never shows on a command line.
options.EditorToken = Environment.GetEnvironmentVariable("VORN_EDITOR_TOKEN");

using var stopping = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stopping.Cancel();
};
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
{
    // Let the hosts below stop in order instead of the runtime ending the process under them.
    signal.Cancel = true;
    stopping.Cancel();
});

// 1. The HTTP backend: saves, boards, settings, data tables, bundles, log uploads.
await using var backend = await BackendHost.StartAsync(options, stopping.Token);
Console.WriteLine($"Backend listening on {backend.BaseUrl} (database {backend.DatabasePath})");

// 2. The realtime room server, on the same address; disposed before the backend.
// Only the templates the game's scenes make over the network may be instantiated; the scenes travel with the server.
using var rooms = new RoomServer(new ServerOptions
{
    BindAddress = options.Address,
    AllowedPrefabs = NetworkedTemplates.FromScenes(Path.Combine(AppContext.BaseDirectory, "scenes"), (_, text) => Console.Error.WriteLine(text)),
});
rooms.Start(ProtocolInfo.DefaultPort);
Console.WriteLine($"Room server listening on udp {options.Address}:{rooms.Port}");

try
{
    await Task.Delay(Timeout.Infinite, stopping.Token);
}
catch (OperationCanceledException)
{
}
Console.WriteLine("Stopping");
return 0;
