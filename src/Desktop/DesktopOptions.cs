/*
 * Turns the command line into the settings that decide which servers the game hosts, where they
 * bind and how adverts behave. Parse fills the raw options and reports the first problem; the
 * computed properties then derive hosting, address and ports from them. Nullable options keep "not
 * given" apart from a given value, which lets the port defaults depend on --lan and lets
 * AdSettings leave the environment's values alone.
 */
using System.Globalization;
using System.Net;

namespace Desktop;

/// <summary>Command-line options of the game.</summary>
internal sealed class DesktopOptions
{
    /// <summary>
    /// The global:: prefix is needed because this class has a property named Backend, which would
    /// otherwise hide the namespace.
    /// </summary>
    public const int DefaultBackendPort = global::Backend.BackendOptions.DefaultPort;
    public const int DefaultRoomsPort = Realtime.Protocol.ProtocolInfo.DefaultPort;

    /// <summary>The help text; <paramref name="mapIds"/> are the ids --map takes.</summary>
    public static string Usage(IEnumerable<string> mapIds) => $"""
        Usage: Vorn [--offline] [--backend URL] [--rooms HOST:PORT] [--lan] [--backend-port N] [--rooms-port N] [--map ID] [--ad-fill R] [--ad-load-ms N]
          --offline       play without any server
          --map           open this map once the menu is up, for testing; one of {string.Join(", ", mapIds)} (any letter case)
          --backend       use this backend instead of the integrated one (e.g. http://192.168.1.5:{DefaultBackendPort})
          --rooms         use this room server instead of the integrated one (e.g. 192.168.1.5:{DefaultRoomsPort})
          --lan           let the integrated servers accept other machines of the network (TCP {DefaultBackendPort}, UDP {DefaultRoomsPort})
          --backend-port  TCP port of the integrated backend (default: {DefaultBackendPort} with --lan, else any free one)
          --rooms-port    UDP port of the integrated room server (default: {DefaultRoomsPort} with --lan, else any free one)
          --ad-fill       share of advert loads that fill, 0 to 1 (default 1; also {Platform.Ads.HouseAdsSettings.FillVariable})
          --ad-load-ms    how long an advert takes to load, in ms (default 1200; also {Platform.Ads.HouseAdsSettings.LoadDelayVariable})
        Exit codes: 0 quit, 1 failed, {ExitCodes.Usage} bad option, {ExitCodes.PortTaken} a port is taken, {ExitCodes.NoDisplay} no display.
        """;

    /// <summary>
    /// Offline outranks the server addresses: with --offline and --backend together, Backend is
    /// still filled in, but no integrated server runs.
    /// </summary>
    public bool Offline { get; private set; }
    public Uri? Backend { get; private set; }
    public string? Rooms { get; private set; }
    public bool Lan { get; private set; }
    public string? Map { get; private set; }
    public int? BackendPortOption { get; private set; }
    public int? RoomsPortOption { get; private set; }
    public double? AdFill { get; private set; }
    public TimeSpan? AdLoadDelay { get; private set; }

    /// <summary>Integrated servers run unless the game is offline or pointed at other servers.</summary>
    public bool HostsBackend => !Offline && Backend is null;
    /// <summary>
    /// Each server is decided separately, so --rooms alone still hosts the backend on this machine.
    /// </summary>
    public bool HostsRooms => !Offline && Rooms is null;

    /// <summary>
    /// Loopback is reachable from this machine alone; --lan binds all IPv4 interfaces. An explicit
    /// port does not change the address, so --backend-port without --lan stays local.
    /// </summary>
    public IPAddress BindAddress => Lan ? IPAddress.Any : IPAddress.Loopback;

    /// <summary>The port the integrated backend binds; 0 lets the system pick a free one.</summary>
    public int BackendPort => BackendPortOption ?? (Lan ? DefaultBackendPort : 0);

    /// <summary>The port the integrated room server binds; 0 lets the system pick a free one.</summary>
    public int RoomsPort => RoomsPortOption ?? (Lan ? DefaultRoomsPort : 0);

    /// <summary>The advert network's settings: the environment's, then the command line's over them; bad environment values are returned.</summary>
    public Platform.Ads.HouseAdsSettings AdSettings(out List<string> problems)
    {
        // The order sets the precedence: defaults, then environment, then command line. A bad
        // environment value is still listed in problems when an option overrides it.
        var settings = new Platform.Ads.HouseAdsSettings();
        problems = settings.ApplyEnvironment(Environment.GetEnvironmentVariable);
        if (AdFill is { } fill) settings.FillRate = fill;
        if (AdLoadDelay is { } delay) settings.LoadDelay = delay;
        return settings;
    }

    /// <summary>
    /// The problem is null on success, an empty string when help was asked for, and otherwise a
    /// message for the user. Parsing stops at the first problem, so the returned options are then
    /// only partly filled and should not be used to start the game.
    /// </summary>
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
                    // The increment happens inside the call, so args[i] in the message below is
                    // already the value, not the option name.
                    if (!Uri.TryCreate(args[++i], UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        problem = $"--backend needs an http or https address, not '{args[i]}'";
                    else o.Backend = uri;
                    break;
                case "--map" when i + 1 < args.Length:
                    // The text is stored as typed; whether the id names a real map is not checked
                    // here.
                    o.Map = args[++i];
                    break;
                case "--rooms" when i + 1 < args.Length:
                    o.Rooms = args[++i];
                    break;
                case "--backend-port" when i + 1 < args.Length:
                    // Arguments are evaluated left to right, so Port receives the option name
                    // first and then, after the increment, its value.
                    o.BackendPortOption = Port(args[i], args[++i], ref problem);
                    break;
                case "--rooms-port" when i + 1 < args.Length:
                    o.RoomsPortOption = Port(args[i], args[++i], ref problem);
                    break;
                case "--ad-fill" when i + 1 < args.Length:
                    // Passing problem as out cannot lose an earlier message, because the loop ends
                    // as soon as one is set.
                    o.AdFill = Platform.Ads.HouseAdsSettings.ParseFill(args[++i], out problem);
                    if (problem is not null) problem = "--ad-fill: " + problem;
                    break;
                case "--ad-load-ms" when i + 1 < args.Length:
                    o.AdLoadDelay = Platform.Ads.HouseAdsSettings.ParseDelay(args[++i], out problem);
                    if (problem is not null) problem = "--ad-load-ms: " + problem;
                    break;
                case "-h" or "--help":
                    problem = "";
                    break;
                // Reached when the guarded cases above fail, that is, when the option is the last
                // argument. It must stay below them, or it would catch options that do have a
                // value.
                case "--backend" or "--map" or "--rooms" or "--backend-port" or "--rooms-port" or "--ad-fill" or "--ad-load-ms":
                    problem = $"{args[i]} needs a value";
                    break;
                default:
                    problem = $"unknown option: {args[i]}";
                    break;
            }
            // A break inside the switch leaves only the switch, so the loop needs its own exit.
            if (problem is not null) break;
        }
        return o;
    }

    private static int? Port(string option, string value, ref string? problem)
    {
        // NumberStyles.None accepts digits alone, so "-1", "+80" and " 80" fail, as does a number
        // too large for int. "65535" passes and "65536" does not. 0 is valid and, being non-null,
        // also overrides the fixed --lan port, so the system picks one.
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= IPEndPoint.MaxPort) return port;
        problem = $"{option} needs a port number from 0 to {IPEndPoint.MaxPort}, not '{value}'";
        return null;
    }
}
