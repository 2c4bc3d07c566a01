/*
 * Exercises map finishes, map progress, next-map choice, the rank ladder, the score store and the
 * backend sync against assets registered in the constructor. Best writes a time straight into the
 * score store and Stored reads it back, so a test can set up a completed map without running a
 * finish. A stored time is what makes a map completed, and that in turn opens the map after it, so
 * most expectations follow from which times exist. Rewards are checked through the currency
 * balance, item ownership and saved experience.
 */
using Customization;
using GameTests.Economy;
using Leaderboards.Classes;
using Leaderboards.Classes.Responser;
using MapsSystem;
using Marketplace;
using RankAndExperience;
using SocialSystem;
using Utility;

namespace GameTests.Maps;

/// <summary>
/// The map catalogue on a five-map fixture: "a1".."a3" in section a (a2 and a3 cost), "b1" and an
/// inactive "b0" in section b, each with its board; a three-rung ladder [0, 100, 200].
/// </summary>
public class MapCatalogueTests : EconomyTest
{
    public MapCatalogueTests()
    {
        AddAsset(TotalItemsStorage.Path, new TotalItemsStorage
        {
            items =
            [
                Item("soft", SectionItemType.currency), Item("energy", SectionItemType.currency),
                Item("a1", SectionItemType.map, "a"), Item("a2", SectionItemType.map, "a"), Item("a3", SectionItemType.map, "a"),
                Item("b1", SectionItemType.map, "b"),
                new SectionItem { id = "b0", typeInfo = SectionItemType.map, belongedSection = ["b"], active = false },
            ],
        });
        // The inactive b0 sorts ahead of b1 and stands first in the list, so code that ignored the
        // active flag would pick it when wrapping to the start.
        AddAsset(MapsList.Path, new MapsList
        {
            maps =
            [
                new MapInfo { id = "b0", itemId = "b0", sortID = 0 },
                Map("a1", 0, 0), Map("a2", 1, 200), Map("a3", 2, 200), Map("b1", 1, 0),
            ],
        });
        // Sync entries name a board by its key, so "key_a1" has to lead back to the map id "a1".
        AddAsset(SocialDataBase.Path, new SocialDataBase
        {
            items = [.. new[] { "a1", "a2", "a3", "b1", "b0" }.Select((id, i) => new LeaderboardInfo { id = id, key = "key_" + id, sortID = i })],
        });
        AddAsset(RanksData.Path, new RanksData { ranks = [new Rank { id = "r0", border = 0 }, new Rank { id = "r1", border = 100 }, new Rank { id = "r2", border = 200 }] });
    }

    /// <summary>
    /// A first finish pays 50 soft and 30 experience, a repeat pays 1 soft; the firstFinish flag on
    /// the reward separates the two.
    /// </summary>
    private static MapInfo Map(string id, int sort, int cost) => new()
    {
        id = id, itemId = id, sortID = sort, OpenCost = cost,
        FinishReward =
        [
            new RewardInfo { itemId = "soft", ammount = 50, firstFinish = true },
            new RewardInfo { itemId = "exp", ammount = 30, firstFinish = true },
            new RewardInfo { itemId = "soft", ammount = 1, firstFinish = false },
        ],
    };

    /// <summary>
    /// Goes round CalculateMapFinish, so it grants no rewards or experience.
    /// </summary>
    private static void Best(string id, long ms) => SocialApiMain.Module.SetScoreToStorage(id, ms);

    private static long? Stored(string id) => SocialApiMain.Module.GetScoreFromStorage(id)?.score;

    /// <summary>
    /// Seconds are stored as whole milliseconds and shown with two decimals: 61.237 s is stored as
    /// 61237 and shown as "61.24 s". Matching the best of 50000 ms does not count as a new one. A
    /// map missing from the catalogue records nothing and pays nothing.
    /// </summary>
    [Theory]
    // map, stored best ms (0 none), run s, first finish, reported ms (null none), shown best, soft gained, experience
    [InlineData("a1", 0, 61.237f, true, 61237L, "61.24 s", 50, 30)]
    [InlineData("a1", 50000, 61.237f, false, null, "50.00 s", 1, 0)]
    [InlineData("a1", 50000, 50f, false, null, "50.00 s", 1, 0)]
    [InlineData("a1", 50000, 40.5f, false, 40500L, "40.50 s", 1, 0)]
    [InlineData("zz", 0, 30f, false, null, "0.00 s", 0, 0)]
    public void A_finish_reports_a_new_best_and_grants_first_or_repeat_rewards(string map, long stored, float run, bool first, long? reported, string shown, int soft, int exp)
    {
        if (stored > 0) Best(map, stored);
        // The balance is compared as a difference, so the test does not depend on the starting
        // amount.
        var before = CurrencyMain.GetCurrency(CostType.soft);
        var finish = MapsManager.CalculateMapFinish(map, run);
        Assert.Equal(first, finish.firstFinish);
        Assert.Equal(shown, finish.bestTime);
        // With no new best expected, the earlier record must still be there, or null where none
        // was set.
        Assert.Equal(reported ?? (stored > 0 ? stored : null), Stored(map));
        Assert.Equal(soft, CurrencyMain.GetCurrency(CostType.soft) - before);
        Assert.Equal(exp, RankSystemMain.CurrentExperience);
    }

    /// <summary>
    /// NaN needs its own row because comparisons such as NaN &lt;= 0 are false, so a plain range
    /// check can let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_run_time_no_run_can_give_records_nothing(float run)
    {
        var finish = MapsManager.CalculateMapFinish("a1", run);
        Assert.Null(Stored("a1"));
        Assert.Empty(finish.rewards);
        Assert.False(finish.firstFinish);
    }

    [Fact]
    public void Experience_from_a_finish_is_granted_once()
    {
        MapsManager.CalculateMapFinish("a1", 20f);
        // A second grant of the same reward would leave "60" here.
        Assert.Equal("30", SavingStorage.TryGetValue(RankSystemMain.ExperienceKey)?.info);
    }

    [Fact]
    public void Finishing_the_last_open_predecessor_opens_the_next_map_without_listing_it()
    {
        Assert.Equal(MapProgresState.closed, MapsManager.GetMapProgressState("a2"));
        Assert.Equal("a2", MapsManager.GetPotentionalMapToOpen("a1")?.id);
        // The calculated rewards carry the map to open as an entry with amount 0. The finish acts
        // on that entry by opening the map, then leaves it out of the rewards it returns.
        Assert.Contains(MapsManager.CalculateMapRewards("a1", 10f, true, false), r => r.itemId == "a2" && r.ammount == 0);
        var finish = MapsManager.CalculateMapFinish("a1", 10f);
        Assert.DoesNotContain(finish.rewards, r => r.itemId == "a2");
        Assert.Equal(MapProgresState.opened, MapsManager.GetMapProgressState("a2"));
        // a3 stays closed because a2 is now open but has no time of its own.
        Assert.Equal(MapProgresState.closed, MapsManager.GetMapProgressState("a3"));
    }

    public static TheoryData<string, string[], string[], MapProgresState, bool> ProgressCases => new()
    {
        // map, completed maps, owned items, state, owned after
        { "a1", [], [], MapProgresState.opened, true },
        { "a2", ["a1"], [], MapProgresState.opened, true },
        { "a3", ["a1"], [], MapProgresState.closed, false },
        { "a3", [], ["a3"], MapProgresState.opened, true },
        { "a2", ["a2"], [], MapProgresState.completed, true },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Progress_opens_free_and_earned_maps_and_gives_a_lost_item_back(string map, string[] completed, string[] owned, MapProgresState state, bool ownedAfter)
    {
        foreach (var id in completed) Best(id, 12000);
        foreach (var id in owned) CustomizationMain.AddItem(id, 1, null, SavePriority.NotImportant);
        // The state is read before ownership because reading it hands over the item: a1 starts
        // with nothing owned and is owned afterwards.
        Assert.Equal(state, MapsManager.GetMapProgressState(map));
        Assert.Equal(ownedAfter, CustomizationMain.ItemExist(map));
    }

    /// <summary>
    /// CommonSection wraps inside the section, so b1, the one active map in b, leads back to
    /// itself. All orders the sections together by sortID: b1 (1) is followed by a3 (2), and a3
    /// wraps to a1 (0). An unknown map starts from a1.
    /// </summary>
    [Theory]
    [InlineData("a1", NextMapGenerateType.OnlySameSection, "a2")]
    [InlineData("a3", NextMapGenerateType.CommonSection, "a1")]
    [InlineData("b1", NextMapGenerateType.CommonSection, "b1")]
    [InlineData("b1", NextMapGenerateType.All, "a3")]
    [InlineData("a3", NextMapGenerateType.All, "a1")]
    [InlineData("zz", NextMapGenerateType.CommonSection, "a1")]
    public void The_next_map_never_wraps_to_an_inactive_map(string from, NextMapGenerateType type, string next) =>
        Assert.Equal(next, MapsManager.GenerateNextMap(from, type));

    [Fact]
    public void Section_progress_counts_active_maps_only()
    {
        Best("a1", 1000);
        // Section a has three active maps and one stored time, hence a third.
        Assert.Equal(1f / 3f, MapsManager.GetSectionProgress("a"), 4);
        Assert.Equal(0f, MapsManager.GetSectionProgress("b"));
        // A section without maps must read 0, where dividing 0 by 0 in floats would give NaN.
        Assert.Equal(0f, MapsManager.GetSectionProgress("none"));
    }

    /// <summary>
    /// A border is the amount needed to climb from the rank before, not a running total: 350 - 100
    /// - 200 leaves 50 in the last rank. Fractions are cut off, so 0.9 reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(99f, 0, 99)]
    [InlineData(100f, 1, 0)]
    [InlineData(350f, 2, 50)]
    [InlineData(0.9f, 0, 0)]
    public void Rank_borders_climb_the_ladder_and_the_last_rank_keeps_the_rest(float exp, int rank, int local)
    {
        Assert.Equal(rank, RankSystemMain.CalculateRank(exp));
        Assert.Equal(local, RankSystemMain.LocalExperience);
    }

    [Fact]
    public void Rank_reads_past_the_end_and_at_the_top()
    {
        // The top rank has nothing left to climb, so it reads 0, and a rank index past the end
        // gives the last rank.
        Assert.Equal(0, RankSystemMain.NextRankExperience(2));
        Assert.Equal(200, RankSystemMain.NextRankExperience(1));
        Assert.Equal("r2", RankSystemMain.RankInfo(10)?.id);
        // With false the new total is returned but not saved, which the null below confirms.
        Assert.Equal(25f, RankSystemMain.IncreaseExperience(25, false));
        Assert.Null(SavingStorage.TryGetValue(RankSystemMain.ExperienceKey));
    }

    [Fact]
    public void Showing_another_players_rank_leaves_the_local_rank()
    {
        // Sets the local rank to 1 with 20 experience left over (120 - 100), the values that must
        // survive the calls below.
        RankSystemMain.CalculateRank(120);
        var go = new Engine.Objects.GameObject("rank");
        var mono = go.AddComponent<RankSystemMono>();
        var shown = new List<string>();
        mono.onRankUpdate.action.AddListener(shown.Add);
        mono.GenerateFromString("350");
        // Text that is not a number raises no event, so the list holds just the "2" from 350.
        mono.GenerateFromString("lots");
        Assert.Equal(["2"], shown);
        Assert.Equal(1, RankSystemMain.CurrentRank);
        Assert.Equal(20, RankSystemMain.LocalExperience);
    }

    [Fact]
    public void Unreadable_experience_reads_as_zero()
    {
        // Puts text in place of a number under the experience key; reading it must give 0 and not
        // throw.
        SavingStorage.Save(new SaveContainer(RankSystemMain.ExperienceKey, "many"), SavePriority.NotImportant, false);
        Assert.Equal(0f, RankSystemMain.CurrentExperience);
    }

    [Fact]
    public void The_score_store_writes_its_fields_in_order_and_replaces_in_place()
    {
        Best("a1", 15000);
        Best("b1", 9000);
        // The slower time replaces 15000, so the store itself does not compare times; keeping the
        // better one is up to its callers. The entry also keeps its place ahead of b1.
        Best("a1", 20000);
        var text = Engine.Storage.Preferences.GetString(ScoreStorage.PrefsKey);
        // The pattern fixes the field names and their order. The date is matched loosely, since it
        // changes per run, but must end in Z for UTC.
        Assert.Matches("^\\{\"scores\":\\[\\{\"userId\":null,\"score\":20000,\"formatedScore\":null,\"date\":\"[^\"]+Z\",\"leaderboardID\":\"a1\",\"rank\":0\\}", text);
        Assert.Equal(2, SocialApiMain.Module.LocalScoreStorage.scores.Count);
        // A newly built module has to find the score too, not just the one that wrote it.
        Assert.Equal(20000, new ServerModule().GetScoreFromStorage("a1")?.score);
    }

    [Fact]
    public void An_unreadable_score_list_is_kept_aside_and_reads_empty()
    {
        Engine.Storage.Preferences.SetString(ScoreStorage.PrefsKey, "{not json");
        // Reading a best time is what loads the list; the unreadable text must then be found under
        // the second key.
        Assert.Equal(0f, MapsManager.GetMapBestTime("a1"));
        Assert.Equal("{not json", Engine.Storage.Preferences.GetString(ScoreStorage.PrefsKey + ".Unreadable"));
    }

    public static TheoryData<long, string, bool, long, long?> SyncCases => new()
    {
        // local (0 none), board key, backend status, backend value, stored after
        { 0, "key_a1", true, 12000, 12000 },
        { 15000, "key_a1", true, 12000, 12000 },
        { 12000, "key_a1", true, 15000, 12000 },
        { 0, "key_a1", false, 0, null },
        { 12000, "key_a1", false, 0, 12000 },
        { 0, "key_unknown", true, 12000, null },
    };

    /// <summary>
    /// Lower is better, so 12000 wins whichever side holds it. An entry with a false status or an
    /// unknown board key changes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(SyncCases))]
    public void The_sync_keeps_the_lower_value_and_skips_entries_without_a_record(long local, string key, bool status, long backend, long? after)
    {
        if (local > 0) Best("a1", local);
        SocialApiMain.Module.SyncScores([new lb_GetAllBoardClass.UserBoardValue { board_key = key, data = new lb_LeaderboardUser { status = status, value = backend } }]);
        Assert.Equal(after, Stored("a1"));
    }

    [Fact]
    public void A_backend_entry_without_a_record_does_not_grant_first_finish_rewards_again()
    {
        MapsManager.CalculateMapFinish("a1", 20f);
        // If this entry's 0 overwrote the 20000 ms record, the next finish would count as a first
        // one and bring experience to 60.
        SocialApiMain.Module.SyncScores([new lb_GetAllBoardClass.UserBoardValue { board_key = "key_a1", data = new lb_LeaderboardUser { status = false, value = 0 } }]);
        var again = MapsManager.CalculateMapFinish("a1", 25f);
        Assert.False(again.firstFinish);
        Assert.Equal(30f, RankSystemMain.CurrentExperience);
    }
}
