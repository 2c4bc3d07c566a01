using System.Net;

namespace Desktop;

/// <summary>Command-line options of the game.</summary>
internal sealed class DesktopOptions
{
    public const string Usage = """
        Usage: Vorn [--offline] [--backend URL] [--rooms HOST:PORT] [--lan] [--map ID]
          --offline    play without any server
          --map        open this map once the menu is up (e.g. Outpost), for testing
          --backend    use this backend instead of the integrated one (e.g. http://192.168.1.5:47210)
          --rooms      use this room server instead of the integrated one (e.g. 192.168.1.5:5055)
          --lan        let the integrated servers accept other machines of the network
        """;

    public bool Offline { get; private set; }
    public Uri? Backend { get; private set; }
    public string? Rooms { get; private set; }
    public bool Lan { get; private set; }
    public string? Map { get; private set; }

    /// <summary>Integrated servers run unless the game is offline or pointed at other servers.</summary>
    public bool HostsBackend => !Offline && Backend is null;
    public bool HostsRooms => !Offline && Rooms is null;

    public IPAddress BindAddress => Lan ? IPAddress.Any : IPAddress.Loopback;

    public static DesktopOptions Parse(string[] args, out string? problem)
    {
        var o = new DesktopOptions();
        problem = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--offline":
                    o.Offline = true;
                    break;
                case "--lan":
                    o.Lan = true;
                    break;
                case "--backend" when i + 1 < args.Length:
                    if (!Uri.TryCreate(args[++i], UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        problem = $"--backend needs an http or https address, not '{args[i]}'";
                    else o.Backend = uri;
                    break;
                case "--map" when i + 1 < args.Length:
                    o.Map = args[++i];
                    break;
                case "--rooms" when i + 1 < args.Length:
                    o.Rooms = args[++i];
                    break;
                case "-h" or "--help":
                    problem = "";
                    break;
                default:
                    problem = $"unknown option: {args[i]}";
                    break;
            }
            if (problem is not null) break;
        }
        return o;
    }
}
