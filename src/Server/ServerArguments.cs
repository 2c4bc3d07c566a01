using System.Globalization;
using System.Net;
using Backend;

namespace Server;

/// <summary>Command-line options of the standalone server.</summary>
internal static class ServerArguments
{
    public const string Usage = """
        Usage: Server [--address IP] [--port N] [--database FILE] [--bundles FOLDER] [--seeds FOLDER]
          --address   address to bind (default 127.0.0.1; 0.0.0.0 for a LAN)
          --port      port to bind (default 47210; 0 picks a free one)
          --database  SQLite file (default: backend.db in the user's data folder)
          --bundles   folder served under /cindervale/ (default: bundles in the user's data folder)
          --seeds     folder of settings.json and tables/*.json (default: next to the program)
        Environment: VORN_EDITOR_TOKEN turns on the content editor's save and fetch, with that token.
        """;

    /// <summary>Fills <paramref name="options"/>; false with a null problem means help was asked for.</summary>
    public static bool TryApply(string[] args, BackendOptions options, out string? problem)
    {
        problem = null;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name is "-h" or "--help")
                return false;
            if (i + 1 >= args.Length)
            {
                problem = $"{name} needs a value";
                return false;
            }
            var value = args[++i];
            switch (name)
            {
                case "--address" when IPAddress.TryParse(value, out var address):
                    options.Address = address;
                    break;
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= IPEndPoint.MaxPort:
                    options.Port = port;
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
}
