namespace Realtime.Client;

/// <summary>Who sent a call or update, and when by the service clock. A receiver that declares it as its last
/// parameter gets it filled in.</summary>
public sealed class MessageInfo
{
    internal MessageInfo(Player? sender, int senderActor, double sentServerTime, NetworkView? view)
    {
        Sender = sender;
        SenderActor = senderActor;
        SentServerTime = sentServerTime;
        View = view;
    }

    /// <summary>The sending player, or null when it is no longer in the room.</summary>
    public Player? Sender { get; }

    public int SenderActor { get; }

    /// <summary>Server time, in seconds, at which the server relayed the message.</summary>
    public double SentServerTime { get; }

    public NetworkView? View { get; }
}
