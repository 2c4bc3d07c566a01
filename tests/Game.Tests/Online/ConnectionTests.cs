/*
 * Steps the connection code frame by frame, with a test server or, where Settings.Address is null,
 * without one, and checks the resulting mode, room, room table, log and pop-up. Tests set
 * currentMode before they make a request, because it decides between an offline room and an online
 * search. JoinLobby brings the game's client into the lobby, and Peer supplies a second client
 * where another player is needed. Requests only get their answer while frames run, so an assert
 * placed before RunFrames checks what happened within the call itself. The two later classes cover
 * refused room operations and a server that stops.
 */
using MultiplierSystem;
using Realtime.Client;
using RemoteSettingsStr;

namespace GameTests.Online;

/// <summary>The reconnect poll on the frame clock, the fall-back to offline play, and the room search.</summary>
public sealed class ConnectionTests : OnlineTest
{
    /// <summary>
    /// Rounds because the float division can land just below a whole number, and a plain cast would
    /// then lose a frame. With a frame of 1/60 s, 8 seconds are 480 frames.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Round(seconds / Frame);

    [Fact]
    public void Without_a_server_one_poll_falls_back_to_offline_at_seven_and_a_half_seconds_runs_the_action_once_and_ends()
    {
        MultiplierMainManager.Settings.Address = null;
        MultiplierMainManager.currentMode = RoomType.standardMP;
        var runs = new List<float>();
        var t = 0f;
        // The lambda captures t itself, so each run records the time reached by then. As t grows
        // after the frame has run, the value lags by up to one frame, which the range of 7.4 to
        // 7.6 absorbs.
        MultiplierMainManager.ReconectToLobby(() => runs.Add(t));
        // Goes on to 30 seconds, four times the fall-back time, so that a second run or a second
        // poll would have time to show.
        for (var i = 0; i < Frames(30f); i++)
        {
            Host.RunFrames(1);
            t += Frame;
        }
        Assert.Single(runs);
        Assert.InRange(runs[0], 7.4f, 7.6f);
        Assert.Equal(RoomType.ofline, MultiplierMainManager.currentMode);
        // One poll, ended by the fall-back: the failed connects started no further polls, and the
        // offline room is left alone.
        Assert.Single(AllLogged(), l => l.Contains("[CheckLeave] Waiting is too long. Join as offline", StringComparison.Ordinal));
        Assert.False(MultiplierMainManager.PollRunning);
    }

    [Fact]
    public void The_offline_room_made_after_the_fall_back_is_not_taken_away_by_further_connect_attempts()
    {
        MultiplierMainManager.Settings.Address = null;
        MultiplierMainManager.currentMode = RoomType.standardMP;
        // The room search is the action here, so the fall-back itself leads to the offline room.
        // Eight seconds is just past the fall-back at seven and a half, and the twenty after it
        // give late connect attempts time to do harm.
        MultiplierMainManager.ReconectToLobby(MultiplierMainManager.TryFindAndConnectToRoom);
        Host.RunFrames(Frames(8f));
        Assert.True(MultiplierMainManager.IsInRoom);
        Host.RunFrames(Frames(20f));
        Assert.True(MultiplierMainManager.IsInRoom);
        Assert.True(Game.OfflineMode);
    }

    [Fact]
    public void A_reachable_server_runs_the_action_on_the_first_tick_in_the_lobby()
    {
        // If the action never runs, this stays -1, the difference below is negative and the range
        // check fails.
        var ran = -1;
        MultiplierMainManager.currentMode = RoomType.standardMP;
        MultiplierMainManager.ReconectToLobby(() => ran = Engine.Runtime.Time.FrameCount);
        // Reading the count after the request is exact, because no frame has run in between.
        var start = Engine.Runtime.Time.FrameCount;
        Host.RunFrames(Frames(4f));
        Assert.True(Game.InLobby);
        Assert.InRange((ran - start) * Frame, 1.4f, 1.8f);
        Assert.Equal(RoomType.standardMP, MultiplierMainManager.currentMode);
    }

    [Fact]
    public void Connecting_in_the_lobby_calls_back_at_once_and_a_request_made_in_the_callback_is_kept()
    {
        JoinLobby();
        var log = new List<object>();
        MultiplierMainManager.ConnectToLobby(info =>
        {
            log.Add(info);
            // This request is made while the first callback is still running. If the manager
            // cleared its stored callback after calling it, the new one would be wiped and "again"
            // would be missing. No frame runs before the assert, so both calls must be immediate.
            MultiplierMainManager.ConnectToLobby(again => log.Add("again"), null);
        }, null);
        Assert.Equal([true, "again"], log);
    }

    [Fact]
    public void The_offline_mode_makes_the_room_at_once_without_the_wait_or_matchmaking()
    {
        MultiplierMainManager.currentMode = RoomType.ofline;
        MultiplierMainManager.TryFindAndConnectToRoom();
        // One frame is enough here, against the thirty an online search waits.
        Host.RunFrames(1);
        Assert.True(MultiplierMainManager.IsInRoom);
        Assert.StartsWith("ofline_", Game.CurrentRoom!.Name);
        Assert.DoesNotContain(AllLogged(), l => l.Contains("TryToFindRoom", StringComparison.Ordinal));
    }

    [Fact]
    public void An_online_search_waits_thirty_frames_then_creates_the_room_with_the_ten_properties()
    {
        JoinLobby();
        MapsSystem.MapsManager.LastMapName = "Outpost";
        MultiplierMainManager.currentMode = RoomType.standardMP;
        MultiplierMainManager.TryFindAndConnectToRoom();
        // After 29 frames the search must not have logged anything; ten more take it past the
        // thirtieth and leave time for the server to create the room.
        Host.RunFrames(29);
        Assert.DoesNotContain(AllLogged(), l => l.Contains("TryToFindRoom", StringComparison.Ordinal));
        Host.RunFrames(10);
        Assert.True(MultiplierMainManager.IsInRoom);
        var room = Game.CurrentRoom!;
        Assert.StartsWith("room_", room.Name);
        Assert.Equal(10, room.MaxPlayers);
        Assert.Equal(["map", "C0", "RoomGenerateTime", "Version", "SocialAutorized", "Level", "RoomType", "DisplayName", "Password", "Opened"],
            MultiplierMainManager.LobbyKeys);
        var p = room.CustomProperties;
        Assert.Equal(("Outpost", 0, "0", false, 0, 0, "", "", true),
            (p["map"], p["C0"], p["Version"], p["SocialAutorized"], p["Level"], p["RoomType"], p["DisplayName"], p["Password"], p["Opened"]));
        // The time differs from run to run, so its type is checked and not its value.
        Assert.IsType<string>(p["RoomGenerateTime"]);
    }

    /// <summary>
    /// The limit is kept in a byte: 300 - 256 = 44, and 256 itself leaves 0. Null stands for a
    /// setting that is absent, which gives the default of ten.
    /// </summary>
    [Theory]
    [InlineData(null, 10)]
    [InlineData(300, 44)]
    [InlineData(256, 0)]
    [InlineData(4, 4)]
    public void The_room_size_is_ten_or_the_low_byte_of_the_remote_setting(int? setting, int max)
    {
        AddAsset(rms_Parameters.AssetPath, new rms_Parameters { Storage = rms_Parameters.Storages.SelfStorage });
        // With null nothing is written, so the lookup finds no such key.
        if (setting is { } value) ((RemoteSettingsStr.Storages.rms_SelfStorage)rms_Main.StorageObject).ReplaceAll([new("networking_MaxPlayersInRoom", value.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        Assert.Equal(max, MultiplierMainManager.CreateOptions("Outpost").MaxPlayers);
    }

    [Fact]
    public void A_race_room_password_becomes_the_join_password_and_the_lobby_only_shows_that_there_is_one()
    {
        JoinLobby();
        var other = Peer("other");
        MultiplierMainManager.currentMode = RoomType.race;
        RaceRoomsManager.enteredRoomName = "Friday";
        RaceRoomsManager.enteredRoomPassword = "s3cret";
        var options = MultiplierMainManager.CreateOptions("Outpost");
        Assert.Equal("s3cret", options.Password);
        Assert.Equal("", options.CustomRoomProperties["Password"]);
        Assert.True(Game.CreateRoom("room_7", options));
        Host.RunFrames(10);

        IReadOnlyList<RoomInfo>? seen = null;
        other.AddCallbackTarget(new ListProbe(l => seen = l));
        // Leaving and entering the lobby again makes the server send a list after the probe is
        // attached and room_7 exists.
        other.LeaveLobby();
        Host.RunFrames(3);
        other.JoinLobby();
        Host.RunFrames(5);
        var entry = seen!.Single(r => r.Name == "room_7");
        Assert.True(entry.HasPassword);
        // Looks through each property the lobby shows, so the password may not turn up under
        // another key either.
        Assert.DoesNotContain(entry.CustomProperties.Values, v => v is "s3cret");

        // True means only that the request was sent. The refusal arrives frames later and shows as
        // InRoom still being false.
        Assert.True(other.JoinRoom("room_7", "wrong"));
        Host.RunFrames(5);
        Assert.False(other.InRoom);
        Assert.True(other.JoinRoom("room_7", "s3cret"));
        Host.RunFrames(5);
        Assert.True(other.InRoom);
    }

    [Fact]
    public void Leaving_a_room_alone_drops_it_from_the_lobby_table_at_once()
    {
        JoinLobby();
        MultiplierMainManager.currentMode = RoomType.standardMP;
        Assert.True(Game.CreateRoom("room_3", MultiplierMainManager.CreateOptions("Outpost")));
        Host.RunFrames(5);
        // The entry is put in by hand, so the test does not depend on a room list arriving first.
        MultiplierMainManager.RoomsArray["room_3"] = Entry("room_3");
        MultiplierMainManager.LeaveRoom();
        // No frame has run since LeaveRoom, so the call itself must remove the entry without
        // waiting for the server.
        Assert.False(MultiplierMainManager.RoomsArray.ContainsKey("room_3"));
        Host.RunFrames(10);
        Assert.True(Game.InLobby);
    }

    private sealed class ListProbe(Action<IReadOnlyList<RoomInfo>> seen) : ILobbyCallbacks
    {
        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => seen(rooms);
    }

    [Fact]
    public void A_refused_join_of_a_listed_room_forgets_it_and_searches_again()
    {
        JoinLobby();
        MapsSystem.MapsManager.LastMapName = "Outpost";
        MultiplierMainManager.currentMode = RoomType.standardMP;
        MatchMaking.mm_Main.Parameters = new MatchMaking.mm_Parameters { SoloPlayMaxLvl = -1 };
        MultiplierMainManager.RoomsArray["room_404"] = Entry("room_404");
        // The table lists room_404 but the server has no such room, so the join is refused. That
        // must drop the entry, or the new search could pick it again.
        MultiplierMainManager.MatchMakingResponse(new MatchMaking.Classes.mm_RoomClass { Room = Entry("room_404"), Map = "Outpost" });
        Host.RunFrames(5);
        Assert.False(MultiplierMainManager.RoomsArray.ContainsKey("room_404"));
        // The new search goes through the same thirty-frame wait before it creates a room.
        Host.RunFrames(40);
        Assert.True(MultiplierMainManager.IsInRoom);
        Assert.NotEqual("room_404", Game.CurrentRoom!.Name);
    }
}

/// <summary>Room operations the server refuses show the connection error pop-up.</summary>
public sealed class RoomErrorTests : OnlineTest
{
    [Fact]
    public void A_refused_creation_shows_the_error_pop_up_with_the_services_message()
    {
        var other = Peer("other");
        // The other client takes the name first, so the game's own request is sent but refused by
        // the server.
        Assert.True(other.CreateRoom("room_5"));
        Host.RunFrames(5);
        JoinLobby();
        UI.Messages.MessageManager.lastPopUpRequested = null;
        Assert.True(Game.CreateRoom("room_5"));
        Host.RunFrames(5);
        Assert.Equal("ErrorPopUp", UI.Messages.MessageManager.lastPopUpRequested);
        Assert.Contains(AllLogged(), l => l.Contains("[OnCreateRoomFailed] 1: A room with this name already exists.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_join_without_a_pending_name_shows_the_error_pop_up()
    {
        JoinLobby();
        UI.Messages.MessageManager.lastPopUpRequested = null;
        // Calls the client directly, so the manager has no listed room pending. The refusal then
        // ends in the pop-up, where a refused room from matchmaking is dropped and searched for
        // again.
        Assert.True(Game.JoinRoom("room_missing"));
        Host.RunFrames(5);
        Assert.Equal("ErrorPopUp", UI.Messages.MessageManager.lastPopUpRequested);
    }
}

/// <summary>A lost connection sends a player in a map back to the menu with the cause; in the menu nothing happens.</summary>
public sealed class LostConnectionTests : OnlineTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lost_connection_in_a_map_goes_to_the_menu_with_the_cause_and_in_the_menu_does_nothing(bool inMenu)
    {
        JoinLobby();
        MultiplierSystem.MultiplierMainManager.RoomsArray["room_1"] = Entry("room_1");
        // Being in the menu means that the active scene is the base scene, so giving the base
        // scene the current name turns the same setup into the menu case.
        if (inMenu) MultiplierSystem.MultiplierMainManager.baseSceneName = Engine.Scenes.SceneManager.ActiveScene.Name;
        var raised = 0;
        MultiplierSystem.MultiplierMainManager.DisconnectEvent += () => raised++;
        // Cleared first, so that null at the end proves no pop-up was requested.
        UI.Messages.MessageManager.lastPopUpRequested = null;
        Server.Stop();
        Host.RunFrames(5);
        // The table is emptied and the cause logged in both cases; the event and the pop-up depend
        // on the scene.
        Assert.Empty(MultiplierSystem.MultiplierMainManager.RoomsArray);
        Assert.Equal(inMenu ? 0 : 1, raised);
        Assert.Equal(inMenu ? null : "ErrorPopUp", UI.Messages.MessageManager.lastPopUpRequested);
        Assert.Contains(AllLogged(), l => l.Contains("[OnDisconnected] ServerShutdown", StringComparison.Ordinal));
    }
}
