using Engine.Objects;
using Engine.Scenes;
using Realtime.Client;
using EngineTime = Engine.Runtime.Time;

namespace Animatronics;

/// <summary>
/// The shared props clock: the room's master advances <see cref="timer"/> and streams it; a client
/// that joins a room jumps every synchronised prop to the time it holds. Kept across scene loads.
/// </summary>
public class AnimatorSynchronizer : Behaviour, IObservedComponent
{
    public float timer;

    /// <summary>Numbers of the room types (standard 0, race 1, offline 2) in which joins are reported.</summary>
    public List<int> controlledTypes = [];

    public static Action<float> SendData = static _ => { };

    // Set by a join as a non-master: the timer held then may be stale, so the props jump again to
    // the first value the master streams.
    private bool awaitingMasterTime;

    public List<int> ControlledTypes() => controlledTypes;

    protected override void Start()
    {
        SceneManager.KeepAcrossLoads(GameObject);
        AnimatorRoom.RegisterListener(this);
    }

    protected override void LateUpdate()
    {
        if (AnimatorRoom.IsInRoom() && AnimatorRoom.IsMaster()) timer += EngineTime.DeltaTime;
    }

    public void MSOnJoinedRoom()
    {
        if (!AnimatorRoom.IsMaster())
        {
            SendData(timer);
            awaitingMasterTime = true;
            return;
        }
        awaitingMasterTime = false;
        AnimatorRoom.TakeOwnership(this);
        timer = 0f;
    }

    /// <summary>A client that became master takes the view and goes on from the last time it received.</summary>
    public void MSMasterSwitched()
    {
        if (!AnimatorRoom.IsMaster()) return;
        awaitingMasterTime = false;
        AnimatorRoom.TakeOwnership(this);
        Engine.Diagnostics.Log.Info("<AnimatorSynchronizer> [MSMasterSwitched] The props go on from " + timer.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    public void MSPlayerConnectionChanged(int actorNumber, string nickName, bool connected) { }

    public bool CheckNull() => !this.Exists();

    public void OnNetworkSerialize(NetworkStream stream, MessageInfo info)
    {
        if (stream.IsWriting) stream.SendNext(timer);
        else if (stream.ReceiveNext() is float value && AnimatorRoom.IsController(info))
        {
            timer = value;
            if (!awaitingMasterTime) return;
            awaitingMasterTime = false;
            SendData(timer);
        }
    }

    internal static void ResetForTests() => SendData = static _ => { };
}
