using Realtime.Protocol;

namespace Realtime.Client;

/// <summary>The networked identity of an object: its id, its owner, the components it streams and the
/// receivers of calls made on it.</summary>
/// <remarks>Instantiated views get owner * 1000 + k; scene views have fixed ids below 1000 and owner 0, which
/// means the master client controls them. Main thread only.</remarks>
public sealed class NetworkView
{
    /// <summary>0 while unassigned. Setting it is local only; the pool uses it to clear pooled objects.</summary>
    public int ViewID { get; set; }

    /// <summary>The owning actor; 0 for nobody, which hands control to the master client. Setting it is local
    /// only; <see cref="TransferOwnership(int)"/> is the networked change.</summary>
    public int OwnerActorNr { get; set; }

    /// <summary>The template name for instantiated views; null for scene views.</summary>
    public string? PrefabId { get; internal set; }

    public bool IsSceneView => ViewID is > 0 and < ProtocolInfo.ViewIdBlock;

    /// <summary>Components streamed at the serialization rate, in this order on every client.</summary>
    public List<IObservedComponent> ObservedComponents { get; } = new();

    /// <summary>Objects searched, in order, for <see cref="RemoteCallableAttribute"/> methods of a called name.</summary>
    public List<object> RpcTargets { get; } = new();

    /// <summary>Free for the game: typically its own component wrapping this view.</summary>
    public object? Tag { get; set; }

    internal RealtimeClient? Client { get; set; }

    internal INetworkObject? Object { get; set; }

    /// <summary>The owner, or the master client for owner 0; null outside a room.</summary>
    public Player? Owner => Client?.CurrentRoom is { } room
        ? room.GetPlayer(OwnerActorNr == 0 ? room.MasterClientId : OwnerActorNr)
        : null;

    /// <summary>Whether this client controls the view: false outside a room and while unassigned.</summary>
    public bool IsMine => Client is { InRoom: true } client && ViewID != 0
        && (OwnerActorNr == 0 ? client.IsMasterClient : OwnerActorNr == client.LocalPlayer.ActorNumber);

    public void RPC(string methodName, RpcTarget target, params object?[] parameters) =>
        RequireClient().SendRpc(this, methodName, target, 0, parameters);

    public void RPC(string methodName, Player targetPlayer, params object?[] parameters)
    {
        ArgumentNullException.ThrowIfNull(targetPlayer);
        RequireClient().SendRpc(this, methodName, RpcTarget.Player, targetPlayer.ActorNumber, parameters);
    }

    /// <summary>Hands the view to <paramref name="actorNumber"/> (0: back to the master). Allowed to the owner
    /// and to the master; applied locally at once and confirmed by the server to everyone.</summary>
    public void TransferOwnership(int actorNumber) => RequireClient().SendOwnership(this, actorNumber);

    public void TransferOwnership(Player player) => TransferOwnership(player.ActorNumber);

    /// <summary>Takes the view for the local player; the server allows it to the owner and to the master.</summary>
    public void RequestOwnership() => TransferOwnership(RequireClient().LocalPlayer.ActorNumber);

    private RealtimeClient RequireClient() =>
        Client ?? throw new InvalidOperationException($"view {ViewID} is not registered with a client");

    public override string ToString() => $"view {ViewID} (owner {OwnerActorNr})";
}
