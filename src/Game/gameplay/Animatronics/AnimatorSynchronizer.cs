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
            return;
        }
        AnimatorRoom.TakeOwnership(this);
        timer = 0f;
    }

    public void MSPlayerConnectionChanged(int actorNumber, string nickName, bool connected) { }

    public bool CheckNull() => !this.Exists();

    public void OnNetworkSerialize(NetworkStream stream, MessageInfo info)
    {
        if (stream.IsWriting) stream.SendNext(timer);
        else if (stream.ReceiveNext() is float value) timer = value;
    }

    internal static void ResetForTests() => SendData = static _ => { };
}
