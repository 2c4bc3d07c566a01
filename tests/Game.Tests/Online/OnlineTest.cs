/*
 * Wires the game's static client and any number of bare peers to one RoomServer, with all traffic
 * in memory and time held by one ManualClock. Nothing runs in the background: a hook in the
 * frame's input phase moves the clock, updates the server and services the peers. A request
 * therefore needs a few Host.RunFrames calls before its result can be asserted. Tests build on
 * Peer, JoinLobby and Entry.
 */
using Engine.Runtime;
using MultiplierSystem;
using Realtime;
using Realtime.Client;
using Realtime.Server;
using Realtime.Transport;

namespace GameTests.Online;

/// <summary>
/// The game's facade on a room server over the in-memory transport with a manual clock that moves
/// one frame per frame; other players are bare service clients pumped with the same frames.
/// </summary>
public abstract class OnlineTest : GameTest
{
    protected const float Frame = 1f / 60f;

    protected readonly ManualClock Clock = new();
    protected readonly InMemoryNetwork Network;
    protected readonly RoomServer Server;
    protected readonly List<RealtimeClient> Peers = [];
    private readonly IDisposable step;

    protected OnlineTest() : base(Frame)
    {
        Network = new InMemoryNetwork(Clock);
        // With an interval of 0 lobby updates are not held back, so a few frames are enough to see
        // a list. The allowed prefabs are the names the server lets clients instantiate.
        Server = new RoomServer(new ServerOptions
        {
            LobbyUpdateInterval = 0,
            Log = static (_, _) => { },
            AllowedPrefabs = new HashSet<string>(StringComparer.Ordinal) { "Test/Copy", "Characters/VornCharacter" },
        }, Network.CreateServerTransport(), Clock);
        Server.Start(0, background: false);
        MultiplierMainManager.Client = new RealtimeClient(() => Network.CreateClientTransport(), Clock) { Log = static (_, t) => Engine.Diagnostics.Log.Info(t) };
        MultiplierMainManager.Settings.Address = "memory";
        // Kept so that Dispose can take the hook out again.
        step = EngineRuntime.AddHook(FramePhase.Input, Step);
    }

    protected static RealtimeClient Game => MultiplierMainManager.Client;

    private void Step()
    {
        // Time moves first, then the server, then the peers, so peers can read in the same frame
        // what the server has just sent.
        Clock.Advance(Frame);
        Server.Update();
        foreach (var p in Peers) p.Service();
    }

    /// <summary>A bare client, connected and in the lobby.</summary>
    protected RealtimeClient Peer(string nick)
    {
        var peer = new RealtimeClient(() => Network.CreateClientTransport(), Clock) { Log = static (_, _) => { } };
        peer.LocalPlayer.NickName = nick;
        // Must come before the frames below, since Step services only the clients in this list.
        Peers.Add(peer);
        Assert.True(peer.Connect("memory", "vorn", "1"));
        Host.RunFrames(5);
        Assert.True(peer.JoinLobby());
        Host.RunFrames(3);
        Assert.True(peer.InLobby);
        return peer;
    }

    protected void JoinLobby()
    {
        MultiplierMainManager.ConnectToLobby(null, null);
        Host.RunFrames(10);
        Assert.True(Game.InLobby);
    }

    protected static RoomInfo Entry(string name, int players = 1, byte max = 10, bool open = true, bool visible = true, bool removed = false,
        int? type = 0, string? map = "Outpost", string? version = "0", bool? opened = null, bool password = false)
    {
        // A null argument leaves its key out altogether, which differs from a key with an empty
        // value: version null gives a room without "Version".
        var p = new Dictionary<string, object?>();
        if (map is not null) p["map"] = map;
        if (version is not null) p["Version"] = version;
        if (type is not null) p["RoomType"] = type.Value;
        if (opened is not null) p["Opened"] = opened.Value;
        p["DisplayName"] = "";
        return new RoomInfo(name, open, visible, removed, password, players, max, p);
    }

    public override void Dispose()
    {
        // The hook goes first, so that no later frame updates a stopped server.
        step.Dispose();
        Server.Stop();
        base.Dispose();
    }
}
