/*
 * Puts rooms directly into the lobby's RoomsArray and asks mm_Main for one, checking which room,
 * if any, comes back. CheckRoomForConnect gives each room a code, and a room is picked when its
 * code is 0 and its type, name and map fit the request. The answer arrives through a callback that
 * Ask turns into a return value.
 */
using MatchMaking;
using MatchMaking.Classes;
using MultiplierSystem;
using Realtime.Client;

namespace GameTests.Online;

/// <summary>Matchmaking's candidate table, the solo bypass and the check codes.</summary>
public sealed class MatchmakingTests : OnlineTest
{
    /// <summary>
    /// Ranks 0 to 3 take the solo bypass; Ask uses rank 5 by default to stay clear of it.
    /// </summary>
    public MatchmakingTests() => mm_Main.Parameters = new mm_Parameters { SoloPlayMaxLvl = 3 };

    private static mm_RoomClass Ask(string map = "Outpost", string id = "", RoomType type = RoomType.standardMP, int rank = 5)
    {
        mm_Main.RankSource = () => rank;
        mm_RoomClass? answer = null;
        mm_Main.GetRoom(map, a => answer = a, id, type);
        // The search must be over when GetRoom returns, which is why the answer can be read
        // without running frames.
        Assert.False(mm_Main.FindingProcessData.InProcess);
        return answer!;
    }

    public static TheoryData<string, RoomInfo, int> Codes => new()
    {
        { "joinable", Entry("r"), 0 },
        { "joinable without Opened", Entry("r", opened: null), 0 },
        { "empty", Entry("r", players: 0), 1 },
        { "full", Entry("r", players: 10, max: 10), 2 },
        { "maximum 0 is full", Entry("r", players: 1, max: 0), 2 },
        { "no version", Entry("r", version: null), 4 },
        { "other version", Entry("r", version: "9"), 3 },
        { "closed", Entry("r", opened: false), 5 },
        { "open", Entry("r", opened: true), 0 },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Check_codes_and_only_code_0_is_ever_picked(string what, RoomInfo room, int code)
    {
        Assert.Equal(code, mm_Main.CheckRoomForConnect(room));
        MultiplierMainManager.OnReceivedRoomListUpdate([room]);
        // Writes the entry in directly, so the room is a candidate whatever the merge did with it.
        MultiplierMainManager.RoomsArray[room.Name] = room;
        Assert.Equal(code == 0 ? room : null, Ask().Room);
        _ = what;
    }

    [Fact]
    public void The_filter_keeps_the_type_the_name_and_the_map_asked_for()
    {
        foreach (var r in new[] { Entry("std"), Entry("race", type: 1), Entry("other", map: "Ember"), Entry("untyped", type: null) })
            MultiplierMainManager.RoomsArray[r.Name] = r;
        // Sixty asks, because the pick varies between equal candidates and each of them has to
        // turn up at least once.
        var picks = Enumerable.Range(0, 60).Select(_ => Ask().Room!.Name).ToHashSet();
        Assert.Equal(["std", "untyped"], picks.Order());
        Assert.Equal("race", Ask(type: RoomType.race, id: "race").Room!.Name);
        // The name exists, but its room is a standard one, so the type filter rejects it.
        Assert.Null(Ask(type: RoomType.race, id: "std").Room);
        var ember = Ask(map: "Ember");
        Assert.Equal(("other", "Ember"), (ember.Room!.Name, ember.Map));
    }

    [Fact]
    public void A_player_at_or_below_the_solo_rank_always_gets_a_new_room_and_no_report()
    {
        MultiplierMainManager.RoomsArray["std"] = Entry("std");
        // Rank 3 equals the limit, which still counts as solo even though "std" is joinable.
        var answer = Ask(rank: 3);
        Assert.Null(answer.Room);
        Assert.Equal("Outpost", answer.Map);
        Assert.Null(Ask(type: RoomType.race, id: "std", rank: 0).Room);
        // The report of available rooms is missing from the log because the bypass answers before
        // it is written.
        Assert.DoesNotContain(AllLogged(), l => l.Contains("Count Available Rooms", StringComparison.Ordinal));
    }

    [Fact]
    public void Any_map_without_a_room_answers_no_map()
    {
        mm_RoomClass? answer = null;
        mm_Main.RankSource = () => 5;
        mm_Main.GetRoom(a => answer = a);
        Assert.Null(answer!.Room);
        Assert.Null(answer.Map);
    }
}
