/*
 * Checks that remote calls and parameter ticks for a shared character count only when its owner
 * sent them. Two clients join one room, and each builds its own object with a state machine and a
 * spectator under the same view id, so a call sent through one copy's view reaches the components
 * of the other. A test sends, pumps the room, and then looks at the traces the receiving copy has
 * kept.
 */
using Engine.Objects;
using Gameplay;
using Realtime;
using Realtime.Client;
using Realtime.Protocol;
using Realtime.Server;
using Realtime.Transport;
using static Gameplay.StatesController;

namespace GameTests.Gameplay;

/// <summary>
/// A character's state machine and spectator switch in a room of two clients over the in-memory
/// transport: only the player who owns the character's view drives them on the other copies.
/// </summary>
public sealed class OwnerCheckTests : GameTest
{
    private const int ViewId = 7;

    private readonly GameTests.Online.InMemoryRoom room = new();
    private readonly Copy owner;
    private readonly Copy other;

    /// <summary>One client's copy of the character: its view, state machine and spectator.</summary>
    private sealed class Copy
    {
        public required RealtimeClient Client { get; init; }
        public required NetworkView View { get; init; }
        public required StatesController States { get; init; }
        public required SpectatorController Spectator { get; init; }
        /// <summary>
        /// Filled by the listener that Join adds to the spectator's onActivate.
        /// </summary>
        public List<bool> Activations { get; } = [];
        /// <summary>
        /// Filled only once Watch has hooked this copy; without that, Applied reports false for
        /// RPC_SyncOperation even when the call arrived.
        /// </summary>
        public List<string> Log { get; } = [];
        public int Actor => Client.LocalPlayer.ActorNumber;
    }

    /// <summary>
    /// The owner has to join first, because it creates the room the other one enters. Ownership is
    /// then written by hand to both views, so the two sides agree on it.
    /// </summary>
    public OwnerCheckTests()
    {
        owner = Join("owner", create: true);
        other = Join("other", create: false);
        // The character belongs to the first player on both sides.
        owner.View.OwnerActorNr = other.View.OwnerActorNr = owner.Actor;
    }

    public override void Dispose()
    {
        room.Dispose();
        base.Dispose();
    }

    private Copy Join(string nick, bool create)
    {
        var client = room.Join(nick, create);

        var go = new GameObject("character " + nick);
        var states = go.AddComponent<StatesController>();
        states.baseController = true;
        // These two names are the states the tests can switch between, both in the cluster of type
        // Mooving.
        var cluster = new StatesCluster { type = StateType.Mooving, states = [new StateContainer { name = "idle" }, new StateContainer { name = "jump" }] };
        states.stateModes = [cluster];
        var spectator = go.AddComponent<SpectatorController>();
        var view = new NetworkView { ViewID = ViewId };
        // Calls go by method name to the components listed here: the state machine takes the two
        // RPC_ calls, the spectator takes SyncSpectatorActivation.
        view.RpcTargets.Add(states);
        view.RpcTargets.Add(spectator);
        client.RegisterSceneView(view);
        var copy = new Copy { Client = client, View = view, States = states, Spectator = spectator };
        var activation = new Helpers.BoolEventContainer();
        activation.action.AddListener(copy.Activations.Add);
        spectator.onActivate.events.Add(activation);
        return copy;
    }

    private void Pump(Func<bool>? until = null) => room.Pump(until);

    public static TheoryData<string> Calls => new() { "RPC_SyncState", "RPC_SyncOperation", "SyncSpectatorActivation" };

    /// <summary>
    /// The two state calls go to the others only, while the activation goes to all and so comes
    /// back to the sender too. The tests therefore look for the effect on the opposite copy.
    /// </summary>
    private static void Call(Copy from, string method)
    {
        switch (method)
        {
            case "RPC_SyncState":
                from.View.RPC(method, RpcTarget.Others, 0, "jump");
                break;
            case "RPC_SyncOperation":
                from.View.RPC(method, RpcTarget.Others, (int)StateType.Mooving, "jump");
                break;
            default:
                from.View.RPC(method, RpcTarget.All, true);
                break;
        }
    }

    /// <summary>
    /// Each call leaves a different trace: a current state, a logged out-call or a raised
    /// activation. The last two are lists that are not cleared, so an earlier call stays visible.
    /// </summary>
    private static bool Applied(Copy at, string method) => method switch
    {
        "RPC_SyncState" => at.States.GetState(StateType.Mooving) == "jump",
        "RPC_SyncOperation" => at.Log.Contains("jump"),
        _ => at.Activations.Contains(true),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_from_a_player_who_does_not_own_the_character_changes_nothing(string method)
    {
        Watch(owner);
        Watch(other);
        Call(other, method);
        Pump(until: null);
        Assert.False(Applied(owner, method), $"{method} from a non-owner was applied");
        // A refusal must also leave a log entry with the word "ignored", at either warning or info
        // level.
        Assert.Contains(Logged(Engine.Diagnostics.LogLevel.Warning).Concat(Logged(Engine.Diagnostics.LogLevel.Info)), l => l.Contains("ignored", StringComparison.Ordinal));

        // The same call from the owner must work, which shows that the sender made the difference
        // above and not a malformed call.
        Call(owner, method);
        Pump(until: null);
        Assert.True(Applied(other, method), $"{method} from the owner was not applied");
    }

    [Fact]
    public void A_parameter_tick_from_a_player_who_does_not_own_the_character_is_dropped()
    {
        // A tick is read through the delegate as a name followed by its value, and null tells the
        // reader that nothing is left.
        var sent = new Queue<object?>(["forward_velocity", 4f]);
        owner.States.ReadParameters(other.Actor, owner.View, () => sent.Count > 0 ? sent.Dequeue() : null);
        Assert.False(owner.States.updateParameters.ContainsKey("forward_velocity"));

        // A fresh queue, as the first read may already have taken elements out of the old one.
        sent = new Queue<object?>(["forward_velocity", 4f]);
        other.States.ReadParameters(owner.Actor, other.View, () => sent.Count > 0 ? sent.Dequeue() : null);
        Assert.Equal(4f, other.States.updateParameters["forward_velocity"]);
    }

    /// <summary>
    /// One session serves both copies, so FindView must tell them apart by transform; it gives null
    /// for any other. IsMaster answers for the owner's client whichever copy asks.
    /// </summary>
    private sealed class TwoCopies(OwnerCheckTests t) : MultiplierSystem.IRoomSession
    {
        public bool IsInRoom => true;
        public bool IsMaster => t.owner.Client.IsMasterClient;
        public MultiplierSystem.RoomType CurrentMode => MultiplierSystem.RoomType.standardMP;
        public NetworkView? FindView(Transform target) => target == t.owner.States.Transform ? t.owner.View : target == t.other.States.Transform ? t.other.View : null;
    }

    [Fact]
    public void Only_the_copy_of_the_player_who_owns_the_character_sends_its_state_changes()
    {
        MultiplierSystem.MultiplierMainManager.Session = new TwoCopies(this);
        other.States.SetState(StateType.Mooving, "jump");
        Pump(until: null);
        Assert.Equal("", owner.States.GetState(StateType.Mooving));

        // The other copy was last set to "jump", so finding "idle" there proves that the owner's
        // change arrived.
        owner.States.SetState(StateType.Mooving, "idle");
        Pump(until: null);
        Assert.Equal("idle", other.States.GetState(StateType.Mooving));
    }

    // Out-calls record the state they ran for.
    private static void Watch(Copy c)
    {
        foreach (var s in c.States.stateModes[0].states)
        {
            var e = new Helpers.BoolEventContainer { onlyTrue = true };
            // The name is taken at hook-up time, so the log shows what the state was called then.
            var name = s.name;
            e.action.AddListener(_ => c.Log.Add(name));
            s._outCalledOperations.Add(e);
        }
    }
}
