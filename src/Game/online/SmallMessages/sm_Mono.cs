using System.Globalization;
using CustomDebugger;
using Engine.Objects;
using GlobalEventSystem;
using MultiplierSystem;
using Realtime.Client;
using Realtime.Protocol;

namespace SmallMessages;

/// <summary>
/// Tells the other players of the room that the local player finished the map: a remote call with an
/// event name and a text, raised on each receiver's bus with the sender. Sits on an object with a
/// networked view; the map's finish is bound to <see cref="UserFinishedMap"/> in content.
/// </summary>
public class sm_Mono : Behaviour
{
    public const string RpcName = "RPC_SM_Event";
    public const string FinishedEvent = "UserFinishedMap";

    /// <summary>The events a peer may raise here; any other name could run a local event (a finish, a death) on every client.</summary>
    public static readonly IReadOnlySet<string> AllowedEvents = new HashSet<string>(StringComparer.Ordinal) { FinishedEvent };

    /// <summary>Longest text a peer may send with an event.</summary>
    public const int MaxDataLength = 32;

    private bool announced;

    /// <summary>Announces the local player's finish, once per run.</summary>
    public void UserFinishedMap()
    {
        if (announced) return;
        announced = true;
        SendSMMesssage([FinishedEvent, Gameplay.GameplayManager.GameProgressTime.ToString("G7", CultureInfo.InvariantCulture)]);
    }

    /// <summary>A new run may be announced again; bound in content to the run's start.</summary>
    public void RunStarted() => announced = false;

    public void SendSMMesssage(string[] data) =>
        MultiplierMainManager.SendRPC(Transform, RpcName, RpcTarget.Others, [data[0], data[1]]);

    [RemoteCallable]
    public void RPC_SM_Event(string eventId, string data, MessageInfo info)
    {
        if (info.Sender is not { } sender)
        {
            PeerCheck.Refuse(info.SenderActor, RpcName, "is not in the room");
            return;
        }
        if (eventId is null || !AllowedEvents.Contains(eventId))
        {
            PeerCheck.Refuse(info.SenderActor, RpcName, "names an event that can't be announced: " + Cut(eventId));
            return;
        }
        if (data is null || data.Length > MaxDataLength)
        {
            PeerCheck.Refuse(info.SenderActor, RpcName, "sent " + (data is null ? "no text" : data.Length + " characters") + " with " + eventId);
            return;
        }
        Debugger.Log("<sm_Mono> [RPC_SM_Event] " + eventId + " from " + sender.ActorNumber);
        ges_Main.Call(eventId, [new UserInfo(sender.ActorNumber, sender.NickName ?? ""), data]);
    }

    private static string Cut(string? text) => text is null ? "none" : text.Length > 40 ? text[..40] + "…" : text;
}
