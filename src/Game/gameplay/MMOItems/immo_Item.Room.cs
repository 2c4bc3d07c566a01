using System.Numerics;
using CustomDebugger;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Helpers;
using MMOItems.Scriptables;
using MultiplierSystem;
using Realtime.Client;
using Realtime.Protocol;

namespace MMOItems;

/// <summary>
/// The item's life in a room. The owner sends its copy's spawn payload (item, position, velocity,
/// send id) once it is placed or thrown; every other copy stays hidden and still until that payload
/// arrives, then flies on its own physics from there. When the owner removes the item it first sends
/// where its copy went, so every copy goes off at the owner's place. A player who joins later is sent
/// the payload of what is still flying. Payloads are taken only from the item's owner, only for the
/// template the copy is of, and no faster than the hand item that makes it fires.
/// </summary>
public partial class immo_Item : IMultiplierListener
{
    public const string SpawnedMethod = "RPC_Spawned";
    public const string GoneMethod = "RPC_Gone";

    /// <summary>Positions beyond this and speeds beyond <see cref="SpeedLimit"/> are no item's.</summary>
    public const float PositionLimit = 100000f;

    public const float SpeedLimit = 1000f;

    /// <summary>The longest delay in transit that a copy makes up for by flying ahead.</summary>
    public const float LagLimit = 0.25f;

    private static readonly List<RoomType> AllRoomTypes = [.. Enum.GetValues<RoomType>()];

    private string itemName = "";
    private bool shown;
    private bool ownCopy;
    private bool listening;
    private bool bodyKinematic;

    /// <summary>The owner's payload has arrived (always true on the owner's copy and offline).</summary>
    public bool Shown => shown;

    private NetworkView? View => netView?.View;

    private void Appear(bool owned)
    {
        shown = ownCopy = owned;
        if (rigidBody is not null)
        {
            // A copy waits where it was made until it knows how it was thrown.
            rigidBody.IsKinematic = owned ? bodyKinematic : true;
            if (!owned) rigidBody.Velocity = Vector3.Zero;
        }
        SetVisible(owned);
    }

    /// <summary>Stops the copy where it is: it goes off there, not a physics step further on.</summary>
    private void Hold()
    {
        if (rigidBody is null) return;
        rigidBody.Velocity = Vector3.Zero;
        rigidBody.IsKinematic = true;
    }

    // Only the renderers this copy switched off are switched back on.
    private readonly List<MeshRenderer> hidden = [];

    private void SetVisible(bool visible)
    {
        if (visible)
        {
            foreach (var r in hidden) if (r.Exists()) r.Enabled = true;
            hidden.Clear();
            return;
        }
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.Enabled) continue;
            r.Enabled = false;
            hidden.Add(r);
        }
    }

    /// <summary>Called on the owner's copy once it is placed or thrown: tells the room.</summary>
    internal void Announce(string item)
    {
        itemName = item;
        shown = ownCopy = true;
        if (!MultiplierMainManager.IsInRoom || View is not { ViewID: not 0 }) return;
        if (!listening)
        {
            listening = true;
            MultiplierMainManager.RegisterListener(this);
        }
        MultiplierMainManager.SendRPC(Transform, SpawnedMethod, RpcTarget.Others, Payload());
    }

    private object?[] Payload() => [itemName, Transform.Position, rigidBody?.Velocity ?? Vector3.Zero, sendID];

    /// <summary>The owner's copy tells the room where it went before it is removed.</summary>
    private void SendGone()
    {
        if (View is { ViewID: not 0 }) MultiplierMainManager.SendRPC(Transform, GoneMethod, RpcTarget.Others, [Transform.Position]);
    }

    [RemoteCallable]
    public void RPC_Spawned(string item, Vector3 position, Vector3 velocity, int id, MessageInfo info)
    {
        var lag = Math.Clamp(MultiplierMainManager.Client.ServerTime - info.SentServerTime, 0d, LagLimit);
        ReceiveSpawned(item, position, velocity, id, info.SenderActor, View, (float)lag);
    }

    [RemoteCallable]
    public void RPC_Gone(Vector3 position, MessageInfo info) => ReceiveGone(position, info.SenderActor, View);

    /// <summary>The owner's spawn payload for this copy; false when it was dropped.</summary>
    public bool ReceiveSpawned(string item, Vector3 position, Vector3 velocity, int id, int senderActor, NetworkView? view, float lag = 0f)
    {
        if (Owned) return false;
        if (!FromOwner(senderActor, view, SpawnedMethod)) return false;
        if (shown) return Refuse(senderActor, "sent a second spawn payload for item view " + view!.ViewID);
        if (!immo_Main.Items.TryGetValue(item ?? "", out var entry) || entry.Prefab is null || !string.Equals(entry.Prefab.Name, view!.PrefabId, StringComparison.Ordinal))
            return Refuse(senderActor, "named item '" + item + "', which template " + view?.PrefabId + " is not");
        if (!Sane(position, PositionLimit) || !Sane(velocity, SpeedLimit)) return Refuse(senderActor, "sent a spawn payload out of range");
        if (!immo_Main.TakeSpawn(senderActor, item!)) return Refuse(senderActor, "spawned '" + item + "' faster than it is made");

        itemName = item!;
        sendID = id;
        // As the owner's copy has them: a thrown item's destroy events are its entry's.
        if (entry.Type == immo_Parameters.ItemsTypes.Throwable) DestroyEvents = entry.DestroyEvents;
        shown = true;
        SetVisible(true);
        if (rigidBody is not null)
        {
            rigidBody.IsKinematic = bodyKinematic;
            // Flies ahead by the time the payload was under way.
            var g = rigidBody.UseGravity && !bodyKinematic ? Physics.Gravity : Vector3.Zero;
            Transform.Position = position + velocity * lag + 0.5f * g * lag * lag;
            if (!bodyKinematic) rigidBody.Velocity = velocity + g * lag;
        }
        else Transform.Position = position;
        Debugger.Log("<immo_Item> [RPC_Spawned] " + itemName + " of actor " + senderActor + " shown at " + TextFormat.Vector(Transform.Position) + " flying " + TextFormat.Vector(velocity));
        return true;
    }

    /// <summary>Where the owner's copy went; this copy waits there for the removal. False when dropped.</summary>
    public bool ReceiveGone(Vector3 position, int senderActor, NetworkView? view)
    {
        if (Owned || !FromOwner(senderActor, view, GoneMethod)) return false;
        if (!Sane(position, PositionLimit)) return Refuse(senderActor, "sent an end position out of range");
        if (!shown) return false;
        Hold();
        Transform.Position = position;
        Debugger.Log("<immo_Item> [RPC_Gone] " + itemName + " of actor " + senderActor + " went at " + TextFormat.Vector(position));
        return true;
    }

    private static bool FromOwner(int senderActor, NetworkView? view, string what)
    {
        if (view is { ViewID: not 0 } && MultiplierMainManager.SentByOwner(senderActor, view)) return true;
        Debugger.Warning("<immo_Item> [" + what + "] ignored from actor " + senderActor + ", who does not own the item");
        return false;
    }

    private static bool Refuse(int senderActor, string why)
    {
        Debugger.Warning("<immo_Item> [" + SpawnedMethod + "] ignored from actor " + senderActor + ", who " + why);
        return false;
    }

    private static bool Sane(Vector3 v, float limit) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.Length() < limit;

    public List<RoomType> ControlledTypes() => AllRoomTypes;

    public void MSOnJoinedRoom() { }

    /// <summary>A player who joins while this item flies gets the owner's copy as it is now.</summary>
    public void MSPlayerConnectionChanged(UserInfo user, bool connected)
    {
        if (!connected || !shown || !Owned || !IsActiveAndEnabled || !MultiplierMainManager.IsInRoom || View is not { ViewID: not 0 }) return;
        if (user.id == MultiplierMainManager.Client.LocalPlayer.ActorNumber) return;
        if (MultiplierMainManager.Client.CurrentRoom?.GetPlayer(user.id) is { } player)
            MultiplierMainManager.SendRPC(Transform, SpawnedMethod, player, Payload());
    }

    public bool CheckNull() => !this.Exists();
}
