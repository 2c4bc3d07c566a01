using CustomDebugger;
using Engine.Objects;
using Realtime.Client;
using EngineTime = Engine.Runtime.Time;

namespace MultiplierSystem;

// The master role: the watchdog that asks for the role when the master falls silent, and what a new
// master does to the room. Also the room reads and the one-player remote call of the facade.
public static partial class MultiplierMainManager
{
    private static readonly UserInfo _master = new();
    private static readonly UserInfo _localUser = new();

    /// <summary>Seconds since the master was last heard; starts at -15 so the first takeover needs 16.5 s.</summary>
    public static float MasterTimer = -15f;

    /// <summary>Silence after which a takeover is tried.</summary>
    public static float MasterTTL = 1.5f;

    /// <summary>Only valid in a room.</summary>
    public static int CurrentRoomPlayers => Client.CurrentRoom?.PlayerCount ?? 0;

    /// <summary>The master client, in one shared record that every read refills.</summary>
    public static UserInfo Master => Fill(_master, Client.MasterClient);

    /// <summary>The local player, in one shared record that every read refills.</summary>
    public static UserInfo LocalUser => Fill(_localUser, Client.LocalPlayer);

    /// <summary>The networked view of <paramref name="target"/>; none outside a room.</summary>
    public static NetworkView? GetView(Transform target)
    {
        if (!IsInRoom) return null;
        var view = FindView(target);
        if (view is null) Debugger.Error("<MultiplierMainManager> [GetView] Target doesnt contain " + nameof(NetworkedView));
        return view;
    }

    /// <summary>Calls <paramref name="methodName"/> on one player's copy of <paramref name="target"/>'s view; the view id is not checked.</summary>
    public static void SendRPC(Transform target, string methodName, Player targetPlayer, object?[] parameters)
    {
        var view = IsInRoom ? FindView(target) : null;
        if (view is null)
        {
            Debugger.Error("<MultiplierMainManager> [SendRPC] Target view is null");
            return;
        }
        try
        {
            view.RPC(methodName, targetPlayer, parameters);
        }
        catch (Exception e)
        {
            Debugger.Error($"<MultiplierMainManager> [SendRPC] {methodName} failed: {e.Message}");
        }
    }

    public static void MasterOnline() => MasterTimer = 0f;

    /// <summary>The lowest actor number among the active players that are not the master; 0 when none.</summary>
    public static int FindNewMaster()
    {
        var master = Client.CurrentRoom?.MasterClientId ?? 0;
        var best = 0;
        foreach (var p in Client.PlayerList)
        {
            if (p.IsInactive || p.ActorNumber == master) continue;
            if (best == 0 || p.ActorNumber < best) best = p.ActorNumber;
        }
        return best;
    }

    /// <summary>Every event the client receives; one from the master resets the silence timer.</summary>
    public static void NetworkEventReceived(EventData data)
    {
        if (IsInRoom && data.Sender == Client.CurrentRoom!.MasterClientId) MasterOnline();
    }

    // Every frame on a non-master client in a room; only the lowest active non-master asks, and the
    // server's compare-and-set keeps two askers from both winning.
    private static void MasterTest()
    {
        if (!IsInRoom || IsMaster || Client.OfflineMode) return;
        MasterTimer += EngineTime.DeltaTime;
        if (MasterTimer <= MasterTTL) return;
        if (FindNewMaster() != Client.LocalPlayer.ActorNumber) return;
        Client.SetMasterClient(Client.LocalPlayer);
        MasterTimer = 0f;
    }

    internal static void OnMasterClientSwitched(Player newMaster)
    {
        Debugger.Log("<MultiplierMainManager> [OnMasterClientSwitched] Master Switched to " + newMaster.NickName + " [" + newMaster.ActorNumber + "]");
        if (newMaster.IsLocal && Client.CurrentRoom is { } room)
        {
            var table = room.CustomProperties.ToDictionary(static p => p.Key, static p => p.Value);
            table["Opened"] = false;
            room.SetCustomProperties(table);
        }
        MasterTimer = 0f;
        Dispatch(static l => (l as IMasterSwitchListener)?.MSMasterSwitched());
    }

    private static UserInfo Fill(UserInfo record, Player? player)
    {
        record.id = player?.ActorNumber ?? 0;
        record.name = player?.NickName ?? "";
        return record;
    }

    private static void ResetMaster()
    {
        MasterTimer = -15f;
        MasterTTL = 1.5f;
    }
}
