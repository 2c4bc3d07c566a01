/*
 * Checks that the game's AnimatorSynchronizer follows the time streamed by the room's master and
 * keeps running once the game is master itself. JoinPeerRoom makes a bare peer the master,
 * streaming a fixed 42, and gives the local synchronizer the same view id, 2, so that the stream
 * reaches it.
 */
using Animatronics;
using Engine.Objects;
using MultiplierSystem;
using Realtime.Client;

namespace GameTests.Online;

/// <summary>The shared props clock follows the master: a joiner jumps to the master's time, a new master takes the clock over.</summary>
public sealed class PropsTimerTests : OnlineTest
{
    /// <summary>The master's synchronizer as a bare client streams it.</summary>
    private sealed class MasterClock : IObservedComponent
    {
        public float time = 42f;

        public void OnNetworkSerialize(NetworkStream stream, MessageInfo info)
        {
            // Writes the one value the synchronizer reads; it never advances, so the expected time
            // is exact.
            if (stream.IsWriting) stream.SendNext(time);
        }
    }

    private readonly List<float> jumps = [];

    private (AnimatorSynchronizer Sync, RealtimeClient Peer, NetworkView PeerView) JoinPeerRoom()
    {
        var peer = Peer("master");
        var peerView = new NetworkView { ViewID = 2 };
        peerView.ObservedComponents.Add(new MasterClock());
        peer.RegisterSceneView(peerView);
        MultiplierMainManager.currentMode = RoomType.standardMP;
        Assert.True(peer.CreateRoom("room_1", MultiplierMainManager.CreateOptions("Outpost")));
        Host.RunFrames(5);

        // Created inactive so that the view id, the types and the timer are set before the
        // components wake.
        var go = new GameObject("AnimatorSynchronizer", active: false);
        go.AddComponent<NetworkedView>().sceneViewId = 2;
        var sync = go.AddComponent<AnimatorSynchronizer>();
        sync.controlledTypes = [0, 1, 2];
        sync.timer = 7f;
        go.SetActive(true);
        // Subscribed before the first frame, so the jump to the local time 7 is recorded too.
        AnimatorSynchronizer.SendData += jumps.Add;
        Host.RunFrames(1);
        JoinLobby();
        Assert.True(Game.JoinRoom("room_1"));
        Host.RunFrames(30);
        return (sync, peer, peerView);
    }

    [Fact]
    public void A_joiner_jumps_its_props_again_to_the_first_time_the_master_streams()
    {
        var (sync, _, _) = JoinPeerRoom();
        // One jump to its own 7, then one to the master's 42; the stream goes on for many frames
        // without adding a third.
        Assert.Equal([7f, 42f], jumps);
        Assert.Equal(42f, sync.timer);
    }

    [Fact]
    public void When_the_master_leaves_the_new_master_takes_the_props_view_and_its_clock_goes_on()
    {
        var (sync, peer, _) = JoinPeerRoom();
        peer.LeaveRoom(becomeInactive: false);
        Host.RunFrames(10);
        Assert.True(MultiplierMainManager.IsMaster);
        var view = sync.GetComponent<NetworkedView>()!.View;
        Assert.Equal(Game.LocalPlayer.ActorNumber, view.OwnerActorNr);
        var before = sync.timer;
        Host.RunFrames(60);
        // Sixty frames are one second, so the clock must have moved by about 1, with a tenth
        // allowed either way.
        Assert.InRange(sync.timer - before, 0.9f, 1.1f);
    }
}
