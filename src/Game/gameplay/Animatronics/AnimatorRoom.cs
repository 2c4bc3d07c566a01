namespace Animatronics;

/// <summary>
/// What the synchronizer needs of the room connection, kept small so the rooms facade can plug in.
/// Until it does, there is no room: the timer stands still and no join is reported.
/// </summary>
public static class AnimatorRoom
{
    private static readonly Func<bool> No = static () => false;

    public static Func<bool> IsInRoom = No;
    public static Func<bool> IsMaster = No;

    /// <summary>Whether a streamed value comes from the client that controls the synchronizer's view.</summary>
    public static Func<Realtime.Client.MessageInfo, bool> IsController = static _ => true;

    /// <summary>Adds the synchronizer to the room listeners, which tell it of joins of its room types.</summary>
    public static Action<AnimatorSynchronizer> RegisterListener = static _ => { };

    /// <summary>Makes the local player the owner (and so the writer) of the synchronizer's view.</summary>
    public static Action<AnimatorSynchronizer> TakeOwnership = static _ => { };

    internal static void ResetForTests()
    {
        IsInRoom = No;
        IsMaster = No;
        IsController = static _ => true;
        RegisterListener = static _ => { };
        TakeOwnership = static _ => { };
    }
}
