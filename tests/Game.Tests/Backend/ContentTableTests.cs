/*
 * Checks how SortedScriptable settles a built-in table asset against a server copy.
 * RegisterStorage hands in the copy and GetStorage returns the resulting table, so the order of
 * the two calls decides whether the copy counts. PlainTable has no combining rule of its own,
 * while MergedTable overrides CompareLocalAndRemoteData. The constructor gives both a single
 * "built-in" entry, which makes the source of each entry visible in the result.
 */
using Engine.Content;

namespace GameTests.Backend;

/// <summary>A table that keeps the built-in content.</summary>
public class PlainTable : SortedScriptable
{
    public List<string> entries = [];
}

/// <summary>A table whose server copy replaces its entries.</summary>
public class MergedTable : SortedScriptable
{
    public List<string> entries = [];

    /// <summary>
    /// Joins the lists into a new table, built-in entries first, and changes neither source:
    /// "built-in" and "first" give both, in that order. The cast requires remote to be a
    /// MergedTable.
    /// </summary>
    public override object? CompareLocalAndRemoteData(object remote) =>
        new MergedTable { entries = [.. entries, .. ((MergedTable)remote).entries] };
}

public class ContentTableTests : BackendTest
{
    private sealed record Entry(int Id, string? Label) : ISorted
    {
        public int SortingId() => Id;
        public string? Name() => Label;
    }

    public ContentTableTests()
    {
        TypeRegistry.Register(typeof(ContentTableTests).Assembly);
        AddAsset("PlainTable", new PlainTable { entries = ["built-in"] });
        AddAsset("MergedTable", new MergedTable { entries = ["built-in"] });
    }

    [Fact]
    public void A_table_without_a_rule_keeps_its_built_in_content_over_a_server_copy()
    {
        SortedScriptable.RegisterStorage(new PlainTable { entries = ["server"] }, typeof(PlainTable), isDirty: true, replaceIfExist: false);
        Assert.Equal(["built-in"], SortedScriptable.GetStorage<PlainTable>("PlainTable")!.entries);
    }

    /// <summary>
    /// With replaceIfExist false, the second registration does not displace the first. The read
    /// under another path returns the same object, so a table already read is found by its class
    /// and not by its path.
    /// </summary>
    [Fact]
    public void The_first_server_copy_is_combined_and_a_later_one_dropped()
    {
        SortedScriptable.RegisterStorage(new MergedTable { entries = ["first"] }, typeof(MergedTable), true, false);
        SortedScriptable.RegisterStorage(new MergedTable { entries = ["second"] }, typeof(MergedTable), true, false);
        var table = SortedScriptable.GetStorage<MergedTable>("MergedTable")!;
        Assert.Equal(["built-in", "first"], table.entries);
        Assert.Same(table, SortedScriptable.GetStorage<MergedTable>("elsewhere"));
    }

    /// <summary>
    /// The first read fixes the table for the run, so code already holding it does not see its
    /// content change.
    /// </summary>
    [Fact]
    public void A_server_copy_after_the_first_read_waits_for_the_next_start()
    {
        var table = SortedScriptable.GetStorage<MergedTable>("MergedTable")!;
        SortedScriptable.RegisterStorage(new MergedTable { entries = ["late"] }, typeof(MergedTable), true, false);
        Assert.Equal(["built-in"], SortedScriptable.GetStorage<MergedTable>("MergedTable")!.entries);
        Assert.Same(table, SortedScriptable.GetStorage<MergedTable>("MergedTable"));
    }

    /// <summary>
    /// The loader is replaced to return a MergedTable at PlainTable's path. The mismatch yields
    /// null and one logged error, not an exception.
    /// </summary>
    [Fact]
    public void A_table_asset_of_another_class_is_an_error_and_the_read_fails()
    {
        Game.GameAssets.Loader = (path, _) => path == "PlainTable" ? new MergedTable() : null;

        Assert.Null(SortedScriptable.GetStorage<PlainTable>("PlainTable"));
        Assert.Equal(["Asset PlainTable is a MergedTable, not a PlainTable"], Logged(Engine.Diagnostics.LogLevel.Error));
    }

    /// <summary>
    /// If the failed read were remembered for the class, the second read with the right path would
    /// fail too.
    /// </summary>
    [Fact]
    public void A_missing_table_caches_nothing()
    {
        Assert.Null(SortedScriptable.GetStorage<PlainTable>("nowhere"));
        Assert.Equal(["built-in"], SortedScriptable.GetStorage<PlainTable>("PlainTable")!.entries);
    }

    /// <summary>
    /// Three entries share id 1, so their names decide: null, then "a", then "b".
    /// </summary>
    [Fact]
    public void Entries_sort_by_id_then_name_with_no_name_first()
    {
        List<Entry> entries = [new(2, "a"), new(1, "b"), new(1, "a"), new(1, null), new(0, "z")];
        entries.Sort(new SortedScriptable.ItemComparer());
        Assert.Equal([new(0, "z"), new(1, null), new(1, "a"), new(1, "b"), new Entry(2, "a")], entries);
    }

    /// <summary>
    /// Adding to the copy's list would show up in the table if the clone shared the list.
    /// </summary>
    [Fact]
    public void A_deep_copy_shares_nothing_with_the_table()
    {
        var table = new MergedTable { entries = ["x"] };
        var copy = Utility.Cloner.Clone(table);
        copy.entries.Add("y");
        Assert.Equal(["x"], table.entries);
    }
}
