/*
 * Adapts an AnimatorSynchronizer to the room listener interfaces: each call is forwarded, with
 * user data unpacked to id and name.
 */
using Animatronics;

namespace MultiplierSystem;

/// <summary>The animated-props synchronizer as a room listener; equal for the same synchronizer, so registering again moves it.</summary>
internal sealed class PropsRoomListener(AnimatorSynchronizer synchronizer) : IMultiplierListener, IMasterSwitchListener
{
    public AnimatorSynchronizer Synchronizer { get; } = synchronizer;

    /// <summary>
    /// Casts each entry by its number, so the synchronizer's values must match those of RoomType.
    /// </summary>
    public List<RoomType> ControlledTypes() => [.. Synchronizer.ControlledTypes().Select(static t => (RoomType)t)];

    public void MSOnJoinedRoom() => Synchronizer.MSOnJoinedRoom();

    public void MSPlayerConnectionChanged(UserInfo user, bool connected) =>
        Synchronizer.MSPlayerConnectionChanged(user.id, user.name, connected);

    public bool CheckNull() => Synchronizer.CheckNull();

    public void MSMasterSwitched() => Synchronizer.MSMasterSwitched();

    public override bool Equals(object? obj) => obj is PropsRoomListener o && ReferenceEquals(o.Synchronizer, Synchronizer);

    /// <summary>
    /// Taken from the synchronizer because equal listeners, which share one, must give equal
    /// hashes.
    /// </summary>
    public override int GetHashCode() => Synchronizer.GetHashCode();
}
