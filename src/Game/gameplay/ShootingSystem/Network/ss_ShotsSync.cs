using CustomDebugger;
using Engine.Objects;
using Engine.Runtime;
using MultiplierSystem;
using Realtime.Client;
using Realtime.Protocol;

namespace ShootingSystem.Network;

/// <summary>
/// Carries a character's item changes and shots to the other copies of the character in a room,
/// where its controller replays them. A copy takes them only from the character's owner, only for
/// the item the owner holds and no faster than that item fires; the rest is dropped and logged.
/// A player who joins later is sent the item the owner holds at that moment.
/// </summary>
public class ss_ShotsSync : Behaviour, IMultiplierListener
{
    private static readonly List<RoomType> AllRoomTypes = [.. Enum.GetValues<RoomType>()];

    public const string ShootMethod = "RPC_Shoot";
    public const string ItemMethod = "RPC_ItemChanged";

    /// <summary>Shots a copy lets through at once after a pause, for packets that arrive bunched.</summary>
    public const float BurstAllowance = 3f;

    private ss_Controller? controller;

    // One bucket per item: a burst of one item does not use up another's shots (a throw right after the rifle).
    private readonly Dictionary<string, (float Credit, double Last)> buckets = new(StringComparer.Ordinal);

    /// <summary>Seconds on this device's clock; the sender's own times are not trusted.</summary>
    public Func<double> Clock { get; set; } = static () => Time.TimeAsDouble;

    public ss_Controller? Controller => controller.Exists() ? controller : controller = ss_Controller.getEntity(Transform.Root.GameObject);

    protected override void Start()
    {
        if (Controller is not { } c)
        {
            Debugger.Warning("<ss_ShotsSync> [Start] Can't find Shoot Cotroller Entity");
            return;
        }
        c.LocalShotMade += Sent;
        c.ItemWasChanged += Changed;
        MultiplierMainManager.RegisterListener(this);
    }

    protected override void OnDestroy()
    {
        if (controller is null) return;
        controller.LocalShotMade -= Sent;
        controller.ItemWasChanged -= Changed;
    }

    private void Sent(ss_Controller c)
    {
        if (c.IsLocal && MultiplierMainManager.IsInRoom) MultiplierMainManager.SendRPC(c.RootTransform, ShootMethod, RpcTarget.Others, [c.ItemGlobalID]);
    }

    private void Changed(ss_Controller c)
    {
        if (c.IsLocal && MultiplierMainManager.IsInRoom) MultiplierMainManager.SendRPC(c.RootTransform, ItemMethod, RpcTarget.Others, [c.ItemGlobalID]);
    }

    /// <summary>Sends the held item to <paramref name="player"/>, whose copy of this character starts with none.</summary>
    public void SendHeldItemTo(Player player)
    {
        if (Controller is not { IsLocal: true } c || !MultiplierMainManager.IsInRoom || c.ItemGlobalID.Length == 0) return;
        MultiplierMainManager.SendRPC(c.RootTransform, ItemMethod, player, [c.ItemGlobalID]);
    }

    public List<RoomType> ControlledTypes() => AllRoomTypes;

    public void MSOnJoinedRoom() { }

    public void MSPlayerConnectionChanged(UserInfo user, bool connected)
    {
        if (!connected || user.id == MultiplierMainManager.Client.LocalPlayer.ActorNumber) return;
        if (MultiplierMainManager.Client.CurrentRoom?.GetPlayer(user.id) is { } player) SendHeldItemTo(player);
    }

    public bool CheckNull() => !this.Exists();

    [RemoteCallable]
    public void RPC_ItemChanged(string item, MessageInfo info) => ReceiveItem(item, info.SenderActor, info.View);

    [RemoteCallable]
    public void RPC_Shoot(string item, MessageInfo info) => ReceiveShot(item, info.SenderActor, info.View);

    /// <summary>An item change from the room; false when it was dropped.</summary>
    public bool ReceiveItem(string item, int senderActor, Realtime.Client.NetworkView? view)
    {
        if (!Accepted(senderActor, view, "RPC_ItemChanged") || Controller is not { } c) return false;
        if (ss_Main.ItemInnerID(item ?? "") == -1)
        {
            Debugger.Warning("<ss_ShotsSync> [RPC_ItemChanged] unknown item '" + item + "' from actor " + senderActor + " ignored");
            return false;
        }
        c.ItemChanged(item!);
        return true;
    }

    /// <summary>A shot from the room; false when it was dropped.</summary>
    public bool ReceiveShot(string item, int senderActor, Realtime.Client.NetworkView? view)
    {
        if (!Accepted(senderActor, view, "RPC_Shoot") || Controller is not { } c) return false;
        if (!string.Equals(item, c.ItemGlobalID, StringComparison.Ordinal))
        {
            Debugger.Warning("<ss_ShotsSync> [RPC_Shoot] item '" + item + "' that actor " + senderActor + " does not hold ignored");
            return false;
        }
        var rate = c.CurrentData?.FireRate ?? 0f;
        var now = Clock();
        if (rate > 0f)
        {
            // A bucket refilled at the item's rate: bunched packets pass, a faster stream does not.
            var (credit, last) = buckets.TryGetValue(item, out var b) ? b : (BurstAllowance, now);
            credit = MathF.Min(BurstAllowance, credit + (float)((now - last) / rate));
            var taken = credit >= 1f;
            buckets[item] = (taken ? credit - 1f : credit, now);
            if (!taken)
            {
                Debugger.Warning("<ss_ShotsSync> [RPC_Shoot] shot faster than '" + item + "' fires from actor " + senderActor + " ignored");
                return false;
            }
        }
        c.RemoteShoot([c.RootTransform]);
        return true;
    }

    private bool Accepted(int senderActor, Realtime.Client.NetworkView? view, string what)
    {
        if (MultiplierMainManager.SentByOwner(senderActor, view)) return true;
        Debugger.Warning("<ss_ShotsSync> [" + what + "] ignored from actor " + senderActor + ", who does not own the character");
        return false;
    }
}
