/*
 * Turns the command line and the data directory setting into the backend's options and the room
 * server's port. TryApply first derives the default database and bundle paths through DataFolder,
 * then walks the arguments in name and value pairs, so explicit options overwrite those defaults.
 * It stops at the first problem and hands the text back for the caller to print together with
 * Usage.
 */
using System.Globalization;
using System.Net;
using Backend;

namespace Server;

/// <summary>Command-line options of the standalone server.</summary>
internal static class ServerArguments
{
    public const string DataDirVariable = "VORN_DATA_DIR";

    public static readonly string Usage = $"""
        Usage: Server [--address IP] [--port N] [--rooms-port N] [--database FILE] [--bundles FOLDER] [--seeds FOLDER]
          --address     address to bind (default 127.0.0.1; 0.0.0.0 for a LAN)
          --port        TCP port of the backend (default {BackendOptions.DefaultPort}; 0 picks a free one)
          --rooms-port  UDP port of the room server (default {Realtime.Protocol.ProtocolInfo.DefaultPort}; 0 picks a free one)
          --database    SQLite file (default: Backend/backend.db in the data folder)
          --bundles     folder served under /cindervale/ (default: Backend/bundles in the data folder)
          --seeds       folder of settings.json and tables/*.json (default: next to the program)
        The data folder is {DataDirVariable} when set, else Vorn in the user's local application data.
        Environment: VORN_EDITOR_TOKEN turns on the content editor's save and fetch, with that token.
        Exit codes: 0 stopped, 2 bad option, 3 a port is taken.
        """;

    /// <summary>Where the backend keeps its files unless told otherwise: the same place the game's integrated one uses.</summary>
    public static string DataFolder(string? dataDir) =>
        string.IsNullOrWhiteSpace(dataDir) ? BackendOptions.DefaultDataFolder : Path.Combine(Path.GetFullPath(dataDir), "Backend");

    /// <summary>
    /// Fills <paramref name="options"/> and <paramref name="roomsPort"/>; false with a null problem means
    /// help was asked for.
    /// </summary>
    public static bool TryApply(string[] args, string? dataDir, BackendOptions options, ref int roomsPort, out string? problem)
    {
        // Defaults go in before parsing: a dataDir of /srv/v gives /srv/v/Backend/backend.db and
        // /srv/v/Backend/bundles. On a false return, these and any options already parsed stay
        // applied.
        var folder = DataFolder(dataDir);
        options.DatabasePath = Path.Combine(folder, "backend.db");
        options.BundleFolder = Path.Combine(folder, "bundles");
        problem = null;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Tested before the value check, because help stands alone. In "--database -h" the -h
            // has already been consumed as the file name, so no help is shown.
            if (name is "-h" or "--help")
                return false;
            if (i + 1 >= args.Length)
            {
                problem = $"{name} needs a value";
                return false;
            }
            // Advancing i here makes the loop step over the value. When an option is repeated, the
            // last one wins.
            var value = args[++i];
            switch (name)
            {
                // A guard that fails drops through to default, so "--port abc" and an unknown name
                // produce the same message.
                case "--address" when IPAddress.TryParse(value, out var address):
                    options.Address = address;
                    break;
                case "--port" when TryPort(value, out var port):
                    options.Port = port;
                    break;
                case "--rooms-port" when TryPort(value, out var port):
                    roomsPort = port;
                    break;
                case "--database":
                    options.DatabasePath = value;
                    break;
                case "--bundles":
                    options.BundleFolder = value;
                    break;
                case "--seeds":
                    options.SeedFolder = value;
                    break;
                default:
                    problem = $"unknown option or bad value: {name} {value}";
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs, spaces and separators fail and the port
    /// can't be negative. 0 and 65535 pass; 65536 fails the upper bound.
    /// </summary>
    private static bool TryPort(string value, out int port) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= IPEndPoint.MaxPort;
}
