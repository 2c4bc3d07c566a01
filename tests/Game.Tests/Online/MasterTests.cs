/*
 * Lets the game sit in a room beside bare peers and moves the frame clock until the master has
 * been silent long enough for the game to ask for the role. PeerRoom builds the usual start, with
 * the peer as master and the game as second player. Tests then either run real stretches of
 * silence or set MasterTimer near its threshold to save frames. The timer starts at -15 and the
 * takeover comes past 1.5, which gives the 16.5 s of the first wait.
 */
using MultiplierSystem;
using Realtime.Client;
using Realtime.Protocol;

namespace GameTests.Online;

/// <summary>The master watchdog on the frame clock: who asks for the role, when, and what a new master does.</summary>
public sealed class MasterTests : OnlineTest
{
    /// <summary>
    /// Rounds to whole frames at 60 per second: 16.3 s is 978 frames and 0.6 s is 36.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Round(seconds / Frame);

    /// <summary>A peer's room with the game joined second; the peer is the master.</summary>
    private RealtimeClient PeerRoom()
    {
        var peer = Peer("host");
        Assert.True(peer.CreateRoom("room_1", MultiplierMainManager.CreateOptions("Outpost")));
        Host.RunFrames(5);
        // The peer has made the room by now, so the game comes second and does not get the role.
        JoinLobby();
        MultiplierMainManager.currentMode = RoomType.standardMP;
        Assert.True(Game.JoinRoom("room_1"));
        Host.RunFrames(5);
        Assert.True(MultiplierMainManager.IsInRoom);
        Assert.False(MultiplierMainManager.IsMaster);
        return peer;
    }

    [Fact]
    public void The_first_takeover_needs_more_than_sixteen_and_a_half_seconds_of_silence_and_later_ones_one_and_a_half()
    {
        var peer = PeerRoom();
        // With the 5 frames after the join this is about 16.4 s, just short of 16.5; the next 0.6
        // s goes past it.
        Host.RunFrames(Frames(16.3f));
        Assert.False(MultiplierMainManager.IsMaster);
        Host.RunFrames(Frames(0.6f));
        Assert.True(MultiplierMainManager.IsMaster);
        Assert.Equal(0f, MultiplierMainManager.MasterTimer, 0.1f);

        // The role handed back: the next silence of 1.5 s is enough.
        Game.SetMasterClient(Game.PlayerList.Single(p => p.ActorNumber == peer.LocalPlayer.ActorNumber));
        Host.RunFrames(5);
        Assert.False(MultiplierMainManager.IsMaster);
        // About 1.3 s since the role went back, still under 1.5; another 0.6 s makes 1.9.
        Host.RunFrames(Frames(1.2f));
        Assert.False(MultiplierMainManager.IsMaster);
        Host.RunFrames(Frames(0.6f));
        Assert.True(MultiplierMainManager.IsMaster);
    }

    [Fact]
    public void Every_event_from_the_master_resets_the_silence_timer()
    {
        var peer = PeerRoom();
        var view = new NetworkView { ViewID = 5 };
        peer.RegisterSceneView(view);
        // Takes away the 15 s head start, so that a single missed reset would let the timer pass
        // 1.5 within the ten seconds.
        MultiplierMainManager.MasterTimer = 0f;
        for (var i = 0; i < 10; i++)
        {
            Host.RunFrames(Frames(1f));
            view.RPC("Ping", RpcTarget.Others);
        }
        Assert.False(MultiplierMainManager.IsMaster);
        Assert.InRange(MultiplierMainManager.MasterTimer, 0f, 1.1f);
    }

    [Fact]
    public void A_client_that_becomes_master_closes_the_room_to_matchmaking()
    {
        var peer = PeerRoom();
        // Starts just under the threshold: 1.4 + 0.5 = 1.9, so half a second of frames is enough.
        MultiplierMainManager.MasterTimer = 1.4f;
        Host.RunFrames(Frames(0.5f));
        Assert.True(MultiplierMainManager.IsMaster);
        Assert.Equal(false, Game.CurrentRoom!.CustomProperties["Opened"]);
        Assert.Equal(false, peer.CurrentRoom!.CustomProperties["Opened"]);
        Assert.Contains(AllLogged(), l => l.Contains("[OnMasterClientSwitched] Master Switched to", StringComparison.Ordinal));
    }

    [Fact]
    public void The_master_never_counts_its_own_silence()
    {
        JoinLobby();
        MultiplierMainManager.currentMode = RoomType.standardMP;
        Assert.True(Game.CreateRoom("room_2", MultiplierMainManager.CreateOptions("Outpost")));
        // Longer than the 16.5 s that would trigger a takeover, yet the timer must stay at its
        // starting value.
        Host.RunFrames(Frames(20f));
        Assert.True(MultiplierMainManager.IsMaster);
        Assert.Equal(-15f, MultiplierMainManager.MasterTimer);
    }

    [Fact]
    public void Of_two_observers_of_a_silent_master_only_the_lower_actor_asks()
    {
        var peer = PeerRoom();
        var third = Peer("third");
        Assert.True(third.JoinRoom("room_1"));
        Host.RunFrames(5);
        // The game joined before the third client, so it has the lower actor number of the two
        // observers.
        Assert.Equal(Game.LocalPlayer.ActorNumber, MultiplierMainManager.FindNewMaster());
        MultiplierMainManager.MasterTimer = 2f;
        Host.RunFrames(3);
        Assert.True(MultiplierMainManager.IsMaster);
        Assert.Equal(Game.LocalPlayer.ActorNumber, third.CurrentRoom!.MasterClientId);
    }

    [Fact]
    public void The_master_leaving_hands_the_role_on_and_the_new_master_closes_the_room()
    {
        var peer = PeerRoom();
        peer.LeaveRoom(becomeInactive: false);
        // Five frames are far too few for the silence threshold, so the role changes here because
        // the master left.
        Host.RunFrames(5);
        Assert.True(MultiplierMainManager.IsMaster);
        Assert.Equal(false, Game.CurrentRoom!.CustomProperties["Opened"]);
    }
}
