using System.Runtime.InteropServices;
using Backend;
using Realtime.Protocol;
using Realtime.Server;
using Server;

// The standalone server: the backend and the realtime room server on one address, for a LAN or a
// host machine. The Desktop runs the same services in-process instead.

var options = new BackendOptions { Port = BackendOptions.DefaultPort, LogToConsole = true };
var roomsPort = ProtocolInfo.DefaultPort;
if (!ServerArguments.TryApply(args, Environment.GetEnvironmentVariable(ServerArguments.DataDirVariable), options, ref roomsPort, out var problem))
{
    if (problem is null)
    {
        Console.WriteLine(ServerArguments.Usage);
        return 0;
    }
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(ServerArguments.Usage);
    return 2;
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

// Information level: a line per connection and a request summary per minute, not a line per request.
var requests = new RequestSummary();
options.RequestFinished = requests.Count;
options.ConnectionOpened = remote => ServerLog.Info($"backend connection from {remote}");

// 1. The HTTP backend: saves, boards, settings, data tables, bundles, log uploads.
BackendHost backend;
try
{
    backend = await BackendHost.StartAsync(options, stopping.Token);
}
catch (Exception e) when (PortInUse.Is(e))
{
    Console.Error.WriteLine($"Server: TCP port {options.Port} of the backend is already in use; choose another with --port N, or 0 for any free one");
    return 3;
}
await using var stopBackend = backend;
ServerLog.Info($"Backend listening on {backend.BaseUrl} (database {backend.DatabasePath})");

// 2. The realtime room server, on the same address; disposed before the backend.
// Only the templates the game's scenes make over the network may be instantiated; the scenes travel with the server.
using var rooms = new RoomServer(new ServerOptions
{
    BindAddress = options.Address,
    Log = ServerLog.Rooms,
    AllowedPrefabs = NetworkedTemplates.FromScenes(Path.Combine(AppContext.BaseDirectory, "scenes"), ServerLog.Rooms),
});
try
{
    rooms.Start(roomsPort);
}
catch (InvalidOperationException) when (roomsPort != 0)
{
    Console.Error.WriteLine($"Server: UDP port {roomsPort} of the room server is already in use; choose another with --rooms-port N, or 0 for any free one");
    return 3;
}
ServerLog.Info($"Room server listening on udp {options.Address}:{rooms.Port}");

using var minute = new PeriodicTimer(TimeSpan.FromMinutes(1));
try
{
    while (await minute.WaitForNextTickAsync(stopping.Token))
        if (requests.TakeLine() is { } line) ServerLog.Info("last minute: " + line);
}
catch (OperationCanceledException)
{
}
if (requests.TakeLine() is { } rest) ServerLog.Info("last requests: " + rest);
ServerLog.Info("Stopping");
return 0;
