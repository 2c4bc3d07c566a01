using Engine.Diagnostics;
using Realtime.Client;

namespace Gameplay;

public partial class StatesController
{
    /// <summary>A state change from the room; only the character's owner may send it.</summary>
    [RemoteCallable]
    public void RPC_SyncState(int clusterIndex, string stName, MessageInfo info)
    {
        if (!FromOwner(info, "RPC_SyncState")) return;
        RPC_SyncState(clusterIndex, stName);
    }

    public void RPC_SyncState(int clusterIndex, string stName)
    {
        if (clusterIndex < 0 || clusterIndex >= stateModes.Length)
        {
            Log.Error($"<StatesController> [RPC_SyncState] '{Name}': no cluster {clusterIndex}.");
            return;
        }
        SetState(clusterIndex, stName, false);
    }

    /// <summary>An out-call from the room (the state type as its number); only the owner may send it.</summary>
    [RemoteCallable]
    public void RPC_SyncOperation(int stateType, string stateName, MessageInfo info)
    {
        if (!FromOwner(info, "RPC_SyncOperation")) return;
        RPC_SyncOperation(stateType, stateName);
    }

    public void RPC_SyncOperation(int stateType, string stateName)
    {
        if (!Enum.IsDefined((StateType)stateType))
        {
            Log.Error($"<StatesController> [RPC_SyncOperation] '{Name}': no state type {stateType}.");
            return;
        }
        CallOutOpperation((StateType)stateType, stateName, false);
    }

    public void OnNetworkSerialize(NetworkStream stream, MessageInfo info)
    {
        if (stream.IsWriting) WriteParameters(stream.SendNext);
        else ReadParameters(info.SenderActor, info.View, stream.ReceiveNext);
    }

    /// <summary>A received tick, applied only when its sender owns the character.</summary>
    internal void ReadParameters(int senderActor, NetworkView? view, Func<object?> receiveNext)
    {
        if (FromOwner(senderActor, view, "OnNetworkSerialize")) ReadParameters(receiveNext);
    }

    /// <summary>
    /// Writes each parameter seen for the first time or changed since it was last sent, as key then
    /// its raw value (the receivers remap it with their borders, once).
    /// </summary>
    public void WriteParameters(Action<object?> sendNext)
    {
        foreach (var key in ParameterOrder)
        {
            var value = RawParameter(key);
            if (lastChanges.TryGetValue(key, out var last) && last == value) continue;
            sendNext(key);
            sendNext(value);
            lastChanges[key] = value;
        }
    }

    /// <summary>Applies (key, value) pairs until the stream ends (null); a key without a float value ends the tick.</summary>
    public void ReadParameters(Func<object?> receiveNext)
    {
        while (receiveNext() is { } item)
        {
            if (item is not string key) continue;
            if (receiveNext() is not float value)
            {
                Log.Error($"<StatesController> [OnNetworkSerialize] '{Name}': parameter '{key}' has no float value.");
                return;
            }
            UpdateParameter(key, value);
        }
    }

    // Peers are checked: only the owner of the character's view drives its states.
    private bool FromOwner(MessageInfo info, string what) => FromOwner(info.SenderActor, info.View, what);

    private bool FromOwner(int senderActor, NetworkView? view, string what)
    {
        if (MultiplierSystem.MultiplierMainManager.SentByOwner(senderActor, view)) return true;
        Log.Warning($"<StatesController> [{what}] '{Name}': ignored a call from actor {senderActor}, who does not own the character.");
        return false;
    }
}
