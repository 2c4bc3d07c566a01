/*
 * Covers the local save store: writing, filtering and removing records, telling listeners, and
 * choosing between the local document and a server copy. SavingStorage is static, so the tests act
 * on one shared document and on the text stored under PrefsKey. The constructor fixes the time and
 * creates the server clock, which must exist before a save, since a commit without it throws.
 * Listeners note each call as "name:priority", which shows both the number of commits and their
 * order.
 */
using System.Text.Json;
using Engine.Storage;
using Helpers;
using Utility;

namespace GameTests.Backend;

public class SaveTests : BackendTest
{
    /// <summary>
    /// The clock stands at this instant for the whole test, so stamps can be compared exactly.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public SaveTests()
    {
        ServerTimePinger.DeviceUtcNow = () => Now;
        Clock();
    }

    /// <summary>
    /// Setting Gone makes CheckNull return true, which tells the store to drop this listener
    /// instead of calling it.
    /// </summary>
    private sealed class Listener(string name, List<string> seen) : ISaveChangeListener
    {
        public bool Gone;
        public void SavesChanged(string info, SavePriority priority) => seen.Add(name + ":" + priority);
        public bool CheckNull() => Gone;
    }

    /// <summary>
    /// A is an ordinary filter and B a strict one. The tag A alone matches A but misses the strict
    /// B, so it fails; B alone matches one filter and misses no strict one, so it passes. An empty
    /// filter list passes nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B" }, true)]
    [InlineData(new[] { "A" }, false)]
    [InlineData(new[] { "B" }, true)]
    [InlineData(new string[0], false)]
    public void Filters_pass_when_one_matches_and_no_strict_one_misses(string[] tags, bool passes)
    {
        var record = new SaveContainer("r", "", [.. tags]);
        Assert.Equal(passes, record.CheckFilters([new SaveFilter("A"), new SaveFilter("B", strictCheck: true)]));
        Assert.False(record.CheckFilters([]));
    }

    [Fact]
    public void A_first_save_writes_a_stamped_document_and_leaves_the_old_one_untouched()
    {
        // Keeps hold of the document from before the save. The save must build a new one, so this
        // reference still shows no records and no date afterwards.
        var before = SavingStorage.Data;
        Assert.Equal(DateTime.MinValue, before.lastChange);
        SavingStorage.Save(new SaveContainer("soft", "10", ["currency"]), SavePriority.Important, true);
        Assert.Empty(before.saves);
        Assert.Equal(DateTime.MinValue, before.lastChange);
        Assert.Equal(Now, SavingStorage.Data.lastChange);
        Assert.Equal("10", SavingStorage.TryGetValue("soft")!.info);
        Assert.Equal(SavingStorage.FormatedData, Preferences.GetString(SavingStorage.PrefsKey));
        Assert.Equal(Now, ServerTimePinger.LastUpdate!.dateTime);
    }

    [Theory]
    [InlineData(false, "old")]
    [InlineData(true, "new")]
    public void Updating_a_record_replaces_its_tags_only_when_asked(bool updateFilters, string tag)
    {
        SavingStorage.Save(new SaveContainer("x", "1", ["old"]), SavePriority.NoSync, true);
        SavingStorage.Save(new SaveContainer("x", "2", ["new"]), SavePriority.NoSync, updateFilters);
        var record = SavingStorage.TryGetValue("x")!;
        Assert.Equal("2", record.info);
        Assert.Equal([tag], record.filters);
    }

    [Fact]
    public void A_batch_saves_then_removes_in_one_commit_and_a_short_switch_list_writes_nothing()
    {
        var seen = new List<string>();
        SavingStorage.RegisterListener(new Listener("l", seen));
        // b is saved and removed in the same call, so it is gone at the end, and the listener
        // hears of one commit, not two.
        SavingStorage.Save([new SaveContainer("a", "1"), new SaveContainer("b", "2")], [true, true], SavePriority.NotImportant, ["b"]);
        Assert.Equal(["a"], SavingStorage.Data.saves.Select(s => s.id));
        Assert.Equal(["l:NotImportant"], seen);
        var text = Preferences.GetString(SavingStorage.PrefsKey);
        // One record needs one switch, and the list is empty. The exception must come before the
        // write, which the unchanged text below proves.
        Assert.Throws<ArgumentOutOfRangeException>(() => SavingStorage.Save([new SaveContainer("c", "3")], [], SavePriority.Important, null));
        Assert.Equal(text, Preferences.GetString(SavingStorage.PrefsKey));
    }

    [Fact]
    public void Removing_nothing_writes_and_tells_nothing_and_removing_all_commits_as_important()
    {
        var seen = new List<string>();
        SavingStorage.RegisterListener(new Listener("l", seen));
        SavingStorage.Remove("absent");
        SavingStorage.RemoveAll();
        // Removing an absent id and clearing an empty store both commit nothing, so the key has
        // not been created.
        Assert.False(Preferences.HasKey(SavingStorage.PrefsKey));
        SavingStorage.Save(new SaveContainer("a", "1"), SavePriority.NoSync, true);
        SavingStorage.Save(new SaveContainer("a", "2"), SavePriority.NoSync, true);
        // The two saves above were NoSync commits, which are not announced to listeners.
        Assert.Empty(seen);
        SavingStorage.RemoveAll();
        Assert.Empty(SavingStorage.Data.saves);
        Assert.Equal(["l:Important"], seen);
    }

    [Fact]
    public void Listeners_are_told_in_order_a_registered_again_moves_last_and_gone_ones_are_dropped()
    {
        var seen = new List<string>();
        var a = new Listener("a", seen);
        var b = new Listener("b", seen);
        var c = new Listener("c", seen);
        SavingStorage.RegisterListener(a);
        SavingStorage.RegisterListener(b);
        SavingStorage.RegisterListener(c);
        // The order was a, b, c. Registering a again moves it behind c, and b is dropped as gone,
        // which leaves c, then a.
        SavingStorage.RegisterListener(a);
        b.Gone = true;
        SavingStorage.Save(new SaveContainer("x", "1"), SavePriority.NotImportant, true);
        Assert.Equal(["c:NotImportant", "a:NotImportant"], seen);
    }

    /// <summary>
    /// An equal date (0) counts as new enough. An older copy is refused if there is a callback to
    /// receive the local text, and taken if there is none.
    /// </summary>
    public static TheoryData<int, bool, bool> Resyncs => new()
    {
        // server copy's age against the local one (seconds), callback given, server copy taken
        { 60, true, true },
        { 0, true, true },
        { -60, true, false },
        { -60, false, true },
    };

    [Theory]
    [MemberData(nameof(Resyncs))]
    public void TryResync_takes_a_server_copy_at_least_as_new_or_hands_back_the_local_text(int serverAge, bool withCallback, bool taken)
    {
        SavingStorage.Save(new SaveContainer("local", "1"), SavePriority.NoSync, true);
        var localText = SavingStorage.FormatedData;
        var server = new SavingStorage.TotalContainer { lastChange = Now.AddSeconds(serverAge), saves = [new SaveContainer("server", "2")] };
        var seen = new List<string>();
        SavingStorage.RegisterListener(new Listener("l", seen));
        string? resent = null;
        SavingStorage.TryResync(SavingStorage.Write(server), withCallback ? t => resent = t : null);
        Assert.Equal(taken ? "server" : "local", SavingStorage.Data.saves.Single().id);
        // The callback runs just when the server copy is refused, and it gets the local text as it
        // was stored.
        Assert.Equal(taken ? null : localText, resent);
        Assert.Empty(seen); // a taken copy is a NoSync commit
    }

    [Fact]
    public void Regression_a_copy_sent_earlier_in_the_frame_does_not_win_over_the_later_document()
    {
        // The clock stands still within a frame: the coins go up as an Important copy, then the
        // experience follows in the same frame. At the next boot that copy must not replace it.
        SavingStorage.Save(new SaveContainer("soft", "50"), SavePriority.NoSync, true);
        var sent = SavingStorage.FormatedData;
        SavingStorage.Save(new SaveContainer("current_exp", "100"), SavePriority.NoSync, true);
        // Both saves read the same time, so the second stamp has to be pushed past the first. With
        // equal stamps TryResync would take the sent copy, as the 0 case of Resyncs shows, and the
        // experience would be lost.
        Assert.True(SavingStorage.Data.lastChange > SavingStorage.Parse(sent).lastChange);
        string? resent = null;
        SavingStorage.TryResync(sent, t => resent = t);
        Assert.Equal("100", SavingStorage.TryGetValue("current_exp")?.info);
        Assert.NotNull(resent);
    }

    [Fact]
    public void The_stored_form_round_trips_with_its_date_kind()
    {
        // The fraction and the trailing Z must both survive: if the UTC kind were lost in parsing,
        // the text written back would lack the Z.
        const string stored = "{\"lastChange\":\"2026-03-04T05:06:07.5Z\",\"saves\":[{\"id\":\"a\",\"info\":\"1;2\",\"filters\":[\"x\",\"y\"]}]}";
        var document = SavingStorage.Parse(stored);
        Assert.Equal(DateTimeKind.Utc, document.lastChange.Kind);
        Assert.Equal(stored, SavingStorage.Write(document));
        // DateTime.MinValue has an unspecified kind, so a new document is written without a Z.
        Assert.Equal("{\"lastChange\":\"0001-01-01T00:00:00\",\"saves\":[]}", SavingStorage.Write(new SavingStorage.TotalContainer()));
    }

    [Fact]
    public void A_commit_without_a_server_clock_fails_before_anything_is_written()
    {
        // Drops the server clock that the constructor created.
        EngineRuntime_Reset();
        Assert.Throws<InvalidOperationException>(() => SavingStorage.Save(new SaveContainer("a", "1"), SavePriority.Important, true));
        Assert.False(Preferences.HasKey(SavingStorage.PrefsKey));
    }

    [Fact]
    public void Regression_an_unreadable_stored_save_is_kept_aside_and_the_game_starts_from_an_empty_one()
    {
        Preferences.SetString(SavingStorage.PrefsKey, "{\"lastChange\":");
        // Reading Data is what parses the stored text, finds it cut off and copies it to
        // UnreadableKey, so this line has to come before the check of that key.
        Assert.Empty(SavingStorage.Data.saves);
        Assert.Equal("{\"lastChange\":", Preferences.GetString(SavingStorage.UnreadableKey));
        SavingStorage.Save(new SaveContainer("a", "1"), SavePriority.NoSync, true);
        Assert.Equal("a", SavingStorage.TryGetValue("a")!.id);
        // Unreadable text from the server is treated differently from an unreadable local save: it
        // throws to the caller.
        Assert.Throws<JsonException>(() => SavingStorage.TryResync("not json"));
    }

    private static void EngineRuntime_Reset()
    {
        Engine.Runtime.EngineRuntime.Reset();
        ServerTimePinger.ResetForTests();
    }
}
