/*
 * Follows server tables from the reply text to the registered content. ServerStorageLoader
 * requests the tables named in storagesToLoad, DBExtensions.ParseData cuts each one's JSON out of
 * the reply, and the result is cached in Preferences and registered with SortedScriptable. The
 * tests then read the table through GetStorage, where MergedTable puts server entries after
 * "built-in". StartLoading takes true for online and false for offline, and its outcome arrives in
 * results.
 */
using DataBaseSystem;
using Engine.Content;
using Engine.Objects;
using Engine.Storage;
using Helpers;

namespace GameTests.Backend;

public class DataTableTests : BackendTest
{
    private readonly ServerStorageLoader loader;
    private readonly List<bool> results = [];

    public DataTableTests()
    {
        TypeRegistry.Register(typeof(DataTableTests).Assembly);
        AddAsset("MergedTable", new MergedTable { entries = ["built-in"] });
        ServerTimePinger.DeviceUtcNow = () => new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        Clock();
        loader = new GameObject("tables").AddComponent<ServerStorageLoader>();
        // One name has a class and the other has none, so each load also covers a table that
        // cannot be resolved.
        loader.storagesToLoad = [typeof(MergedTable).FullName!, "Nowhere.Missing"];
        var e = new BoolEventContainer();
        e.action.AddListener(results.Add);
        loader.onLoadFinised.events.Add(e);
    }

    /// <summary>
    /// A line reads id, colon, part, tilde, chunk, and the chunks of the wanted id are joined:
    /// {"a": and 1} give {"a":1}. A leading byte order mark, other ids, blank lines and lines
    /// without a tilde are passed over, as is text after a second tilde. The part need not be a
    /// number, and no match gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("\uFEFFMapsList:0~{\"a\":\nMapsList:1~1}\n", "MapsList", "{\"a\":1}")]
    [InlineData("MapsList:0~{}", "MapsList", "{}")]
    [InlineData("\uFEFFOther:0~{}\nMapsList\n\nMapsList:x~[1]~ignored\n", "MapsList", "[1]")]
    [InlineData("Other:0~{}", "MapsList", "")]
    [InlineData("", "MapsList", "")]
    public void Table_json_is_cut_from_the_lines_of_its_id(string reply, string id, string json) =>
        Assert.Equal(json, DBExtensions.ParseData(reply, id));

    /// <summary>
    /// The reply splits the word "server" across two chunks, so the entry comes out right only if
    /// they are joined before parsing. With nothing cached, the request carries the earliest
    /// DateTime as its last update.
    /// </summary>
    [Fact]
    public void Online_the_served_table_is_cached_and_registered_and_the_first_request_asks_since_year_one()
    {
        Fake.EnqueueMarked("MergedTable:0~{\"entries\":[\"ser\nMergedTable:1~ver\"]}\n");
        loader.StartLoading(true);
        Assert.True(FrameUntil(() => results.Count == 1));
        Assert.Equal([true], results);
        var sent = System.Text.Json.JsonDocument.Parse(Fake.Snapshot().Single().S).RootElement.GetProperty("data_key").GetString();
        // The request names tables by the last part of the class name, without the namespace.
        Assert.Equal("{\"targetIds\":[\"MergedTable\",\"Missing\"],\"lastDataUpdate\":\"0001-01-01 00:00:00\"}", sent);
        Assert.Equal(["built-in", "server"], SortedScriptable.GetStorage<MergedTable>("MergedTable")!.entries);
        Assert.Contains("\"MergedTable\":\"{\\\"entries\\\":[\\\"server\\\"]}\"", Preferences.GetString(ServerStorageLoader.CacheKey));
        // The cache is stamped with the pinned clock's time.
        Assert.Equal(new DateTime(2026, 6, 1, 12, 0, 0), ServerStorageLoader.CashedData.lastUpdate);
    }

    /// <summary>
    /// The result is there as soon as StartLoading returns, with no frame run and no request sent.
    /// </summary>
    [Fact]
    public void Offline_the_cached_copies_are_registered()
    {
        Preferences.SetString(ServerStorageLoader.CacheKey, "{\"lastUpdate\":\"2026-01-01T00:00:00Z\",\"data\":{\"MergedTable\":\"{\\\"entries\\\":[\\\"cached\\\"]}\"}}");
        loader.StartLoading(false);
        Assert.Equal([true], results);
        Assert.Empty(Fake.Snapshot());
        Assert.Equal(["built-in", "cached"], SortedScriptable.GetStorage<MergedTable>("MergedTable")!.entries);
    }

    /// <summary>
    /// An empty cache is not a failure: the step still reports true.
    /// </summary>
    [Fact]
    public void Offline_with_an_empty_cache_registers_nothing()
    {
        loader.StartLoading(false);
        Assert.Equal([true], results);
        Assert.Equal(["built-in"], SortedScriptable.GetStorage<MergedTable>("MergedTable")!.entries);
    }

    /// <summary>
    /// The result tells whether the request worked, not whether tables are available: it is false
    /// here although the cached copy was registered.
    /// </summary>
    [Fact]
    public void Regression_a_failed_request_still_registers_the_cache_and_reports_false()
    {
        Preferences.SetString(ServerStorageLoader.CacheKey, "{\"lastUpdate\":\"2026-01-01T00:00:00Z\",\"data\":{\"MergedTable\":\"{\\\"entries\\\":[\\\"cached\\\"]}\"}}");
        Fake.Enqueue(_ => FakeBackend.Text("", System.Net.HttpStatusCode.ServiceUnavailable));
        loader.StartLoading(true);
        Assert.True(FrameUntil(() => results.Count == 1));
        Assert.Equal([false], results);
        Assert.Equal(["built-in", "cached"], SortedScriptable.GetStorage<MergedTable>("MergedTable")!.entries);
    }

    /// <summary>
    /// The number 5 cannot become a list of entries. The request itself succeeded, so the result
    /// stays true and only this table is dropped.
    /// </summary>
    [Fact]
    public void A_chunk_that_is_not_its_table_is_logged_and_the_built_in_table_stays()
    {
        Fake.EnqueueMarked("MergedTable:0~{\"entries\":5}\n");
        loader.StartLoading(true);
        Assert.True(FrameUntil(() => results.Count == 1));
        Assert.Equal([true], results);
        Assert.Equal(["built-in"], SortedScriptable.GetStorage<MergedTable>("MergedTable")!.entries);
        Assert.Contains(Logged(Engine.Diagnostics.LogLevel.Error), l => l.Contains("server table " + typeof(MergedTable).FullName));
    }

    /// <summary>
    /// The class comes from the name the caller passes, so the "$type" in the JSON has no effect
    /// and the entry lands in a MergedTable. A name whose class is not a content table is refused
    /// with a logged error.
    /// </summary>
    [Fact]
    public void Regression_server_data_cannot_name_a_type_of_its_own()
    {
        DBExtensions.TryRegisterStorageData("{\"$type\":\"GameTests.Backend.PlainTable\",\"entries\":[\"server\"]}", typeof(MergedTable).FullName!);
        Assert.Equal(["built-in", "server"], SortedScriptable.GetStorage<MergedTable>("MergedTable")!.entries);
        DBExtensions.TryRegisterStorageData("{}", typeof(DataTableTests).FullName!);
        Assert.Contains(Logged(Engine.Diagnostics.LogLevel.Error), l => l.Contains("No content table class GameTests.Backend.DataTableTests"));
    }
}
