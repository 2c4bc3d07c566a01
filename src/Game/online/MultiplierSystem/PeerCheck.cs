using CustomDebugger;
using Realtime.Client;

namespace MultiplierSystem;

/// <summary>
/// Checks what peers send against the sender the server stamped on it. What fails is dropped and
/// logged once per sender and kind, so a hostile peer cannot flood the log.
/// </summary>
public static class PeerCheck
{
    private static readonly HashSet<(int Sender, string Kind)> logged = [];

    /// <summary>The local client's own calls (offline, or to everybody) come from itself and pass.</summary>
    private static bool Local(MessageInfo info) => info.Sender is { IsLocal: true };

    /// <summary>True when the current master sent it.</summary>
    public static bool FromMaster(MessageInfo info, string kind)
    {
        if (Local(info) && MultiplierMainManager.IsMaster) return true;
        if (MultiplierMainManager.Client.CurrentRoom is { } room && info.SenderActor == room.MasterClientId) return true;
        return Refuse(info.SenderActor, kind, "is not the master");
    }

    /// <summary>True when the client that controls <paramref name="view"/> sent it (the master for owner 0).</summary>
    public static bool FromController(MessageInfo info, NetworkView? view, string kind)
    {
        if (view is null) return Refuse(info.SenderActor, kind, "names no view");
        if (Local(info) && view.IsMine) return true;
        var owner = view.OwnerActorNr;
        if (owner == 0 ? MultiplierMainManager.Client.CurrentRoom?.MasterClientId == info.SenderActor : owner == info.SenderActor) return true;
        return Refuse(info.SenderActor, kind, "does not own view " + view.ViewID);
    }

    /// <summary>Logs the refusal the first time for this sender and kind; always false.</summary>
    public static bool Refuse(int sender, string kind, string why)
    {
        if (logged.Add((sender, kind)))
            Debugger.Warning("<PeerCheck> " + kind + " from actor " + sender + " dropped: the sender " + why + " (further ones are dropped silently)");
        return false;
    }

    internal static void ResetForTests() => logged.Clear();
}
