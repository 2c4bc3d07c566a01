/*
 * Feeds hand-made room lists into the static lobby tables of MultiplierMainManager and checks what
 * they then hold: rooms by name, names to remove, players per map and in total, and the race list.
 * Tests that only call Merge need no frames, because the tables are current when it returns. Those
 * that also call JoinLobby connect to the in-memory server, whose own list replaces what was
 * merged by hand.
 */
using MatchMaking;
using MatchMaking.Classes;
using MultiplierSystem;
using Realtime.Client;

namespace GameTests.Online;

/// <summary>The lobby's room table: the merge of complete lists and deltas, and what is counted from it.</summary>
public sealed class LobbyTableTests : OnlineTest
{
    private static void Merge(params RoomInfo[] rooms) => MultiplierMainManager.OnReceivedRoomListUpdate(rooms);

    public static TheoryData<string, RoomInfo, bool> Entries => new()
    {
        { "open and visible", Entry("a"), true },
        { "closed", Entry("a", open: false), false },
        { "hidden", Entry("a", visible: false), false },
        { "removed", Entry("a", removed: true), false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Only_open_visible_listed_rooms_are_kept_and_a_known_one_that_goes_is_noted(string what, RoomInfo entry, bool kept)
    {
        // The first merge makes the room known under its name; without it the second could not
        // show a known room going away.
        Merge(Entry("a"));
        // The same name comes again with one property changed, so the table must either keep the
        // entry or drop it and note the name.
        Merge(entry);
        Assert.Equal(kept, MultiplierMainManager.RoomsArray.ContainsKey("a"));
        Assert.Equal(kept ? [] : ["a"], MultiplierMainManager.RoomsForRemove);
        _ = what;
    }

    [Fact]
    public void Players_are_counted_per_map_for_standard_rooms_and_a_map_keeps_its_entry_at_zero()
    {
        // Left out of the counts are the room with Opened false, the one without a version, the
        // race, the room of type 5 and the untyped one. A full room and one of another version
        // still count.
        Merge(Entry("a", players: 2), Entry("b", players: 3), Entry("c", players: 4, map: "Ember"),
            Entry("full", players: 10, max: 10), Entry("old", players: 1, version: "7"),
            Entry("empty", players: 0), Entry("closed", players: 5, opened: false), Entry("noversion", players: 5, version: null),
            Entry("race", players: 6, type: 1), Entry("other", players: 7, type: 5), Entry("untyped", players: 8, type: null));
        Assert.Equal(2 + 3 + 10 + 1, MultiplierMainManager.MapsDictionary["Outpost"].players);
        Assert.Equal(4, MultiplierMainManager.MapsDictionary["Ember"].players);
        Assert.Equal(2 + 3 + 4 + 10 + 1, MultiplierMainManager.FilteredPlayersCount);
        Assert.Equal(["race"], MultiplierMainManager.RaceRoomsList.Select(r => r.id));

        // A delta that names just c: the other rooms stay, so the total falls from 20 to 16, while
        // Ember stays in the dictionary with 0 players.
        Merge(Entry("c", removed: true));
        Assert.Equal(0, MultiplierMainManager.MapsDictionary["Ember"].players);
        Assert.Equal(16, MultiplierMainManager.FilteredPlayersCount);
    }

    [Fact]
    public void A_map_tile_reads_its_player_count_from_the_lobby_table()
    {
        Merge(Entry("a", players: 2), Entry("b", players: 3), Entry("c", players: 4, map: "Ember"));
        Assert.Equal(5, MapsSystem.MapsManager.GetMapCurrentPlayers("Outpost"));
        Assert.Equal(4, MapsSystem.MapsManager.GetMapCurrentPlayers("Ember"));
        Assert.Equal(0, MapsSystem.MapsManager.GetMapCurrentPlayers("Nowhere"));
    }

    [Fact]
    public void Race_rooms_show_whether_they_have_a_password_and_never_the_password()
    {
        Merge(Entry("open", players: 2, type: 1), Entry("locked", players: 3, type: 1, password: true));
        var locked = MultiplierMainManager.RaceRoomsList.Single(r => r.id == "locked");
        Assert.True(locked.hasPassword);
        Assert.Equal("", locked.password);
        // The argument picks the rooms: 1 counts those without a password (2 players), 2 those
        // with one (3), and 0 both (5).
        Assert.Equal(2, MultiplierMainManager.RacePlayersCount(1));
        Assert.Equal(3, MultiplierMainManager.RacePlayersCount(2));
        Assert.Equal(5, MultiplierMainManager.RacePlayersCount(0));
    }

    [Fact]
    public void Rooms_that_vanished_while_in_a_room_are_not_picked_after_the_lobby_is_joined_again()
    {
        Merge(Entry("gone", players: 2));
        // The server holds no rooms, so joining brings a complete list without "gone", and the
        // merged entry must go with it.
        JoinLobby();
        Assert.False(MultiplierMainManager.RoomsArray.ContainsKey("gone"));
        mm_RoomClass? answer = null;
        MultiplierMainManager.currentMode = RoomType.standardMP;
        // A limit of -1 lies below rank 0, so the solo bypass cannot be the reason for the null
        // room.
        mm_Main.Parameters = new mm_Parameters { SoloPlayMaxLvl = -1 };
        mm_Main.GetRoom("Outpost", a => answer = a, "", RoomType.standardMP);
        Assert.Null(answer!.Room);
    }

    private sealed class LobbyListener(List<string> log) : ILobyListener
    {
        public void OnJoinedLobby() => log.Add("joined");

        public void OnLeftLobby() => log.Add("left");

        public void OnReceivedRoomListUpdate() => log.Add("list");

        public bool CheckNull() => false;
    }

    [Fact]
    public void A_lobby_listener_reads_the_tables_at_once_and_hears_the_join_and_every_list()
    {
        var log = new List<string>();
        MultiplierMainManager.RegisterLobyListener(new LobbyListener(log));
        // Registering alone reports a list, before any connection exists.
        Assert.Equal(["list"], log);
        JoinLobby();
        Assert.Equal("joined", log[1]);
        // The first two entries are skipped, so the list found here came after the join.
        Assert.Contains("list", log.Skip(2));
    }
}
