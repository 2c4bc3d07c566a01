/*
 * Runs the content tool's commands in-process, as if from the command line, and checks exit codes,
 * printed text, files and stored rows. xUnit makes a new instance for each test, so each has its
 * own temporary folder and backend, set up in InitializeAsync and removed in DisposeAsync. The
 * tool takes its token from an environment variable, which belongs to the whole process, so set-up
 * writes it and clean-up clears it.
 */
using Backend;
using ContentTool;
using Microsoft.Data.Sqlite;

namespace ContentToolTests;

/// <summary>The content editor's command on copies of the shipped content, against a real backend on loopback.</summary>
public sealed class CommandTests : IAsyncLifetime
{
    private const string Token = "editor-secret";
    private static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "resources");

    private readonly string folder = Directory.CreateTempSubdirectory("vorn-content-tool-").FullName;
    private BackendHost host = null!;

    /// <summary>
    /// The seed folder is a path that is never created, so the backend starts without seeded
    /// content; the test that expects to fetch 0 texts depends on that.
    /// </summary>
    public async Task InitializeAsync()
    {
        host = await BackendHost.StartAsync(new BackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "backend.db"), SeedFolder = Path.Combine(folder, "none"), EditorToken = Token });
        Environment.SetEnvironmentVariable("VORN_EDITOR_TOKEN", Token);
    }

    /// <summary>
    /// The order matters: the host and the pooled connections must let go of the database file
    /// before the folder can be deleted. A folder that still cannot be removed is left behind
    /// rather than failing the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        Environment.SetEnvironmentVariable("VORN_EDITOR_TOKEN", null);
        await host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Passes writers of its own in place of the console, so a test can look at normal output and
    /// errors separately.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await Commands.RunAsync(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Import writes into the catalogue file, so tests work on a copy and leave the shipped
    /// resource alone for the others.
    /// </summary>
    private string Copy(string name)
    {
        var path = Path.Combine(folder, name);
        File.Copy(Path.Combine(Resources, name), path, overwrite: true);
        return path;
    }

    [Fact]
    public async Task The_catalogue_goes_out_to_a_sheet_and_an_edited_sheet_comes_back_into_the_file_alone()
    {
        var catalogue = Copy("TotalItemsStorage.json");
        var original = File.ReadAllLines(catalogue);
        var sheet = Path.Combine(folder, "catalogue.xml");
        var export = await Run("export", "--catalogue", catalogue, "--out", sheet);
        Assert.True(export.Code == 0, export.Err);

        // The editor changes one name in the spreadsheet program.
        var storage = Commands.ReadCatalogue(catalogue);
        // The "&" is deliberate: it has to be escaped in the sheet's XML and come back as a plain
        // character.
        storage.items.Single(i => i.id == "item_knife").displayName = "Trail knife & sheath";
        File.WriteAllText(sheet, storage.Export(sheet).ToXml());
        var import = await Run("import", "--sheet", sheet, "--catalogue", catalogue);
        Assert.True(import.Code == 0, import.Err);
        Assert.Contains("1 items changed", import.Out);

        var changed = File.ReadAllLines(catalogue);
        // Pairs the lines by position, so a reordered or reformatted file would show many
        // differences. Exactly one is allowed, which proves that import edits the text in place
        // instead of writing the file anew.
        var diff = original.Zip(changed).Where(p => p.First != p.Second).ToList();
        Assert.Single(diff);
        Assert.Contains("\"displayName\": \"Trail knife & sheath\"", diff[0].Second);
        Assert.Equal("Trail knife & sheath", Commands.ReadCatalogue(catalogue).items.Single(i => i.id == "item_knife").displayName);
    }

    [Fact]
    public async Task A_table_is_pushed_in_chunks_published_for_the_game_and_fetched_back()
    {
        var table = Copy("CurrencyStorage.json");
        // The fetch below must name the same group and version, as these say which published
        // content is meant.
        var push = await Run("push", "--table", table, "--server", host.BaseUrl, "--group", "testers", "--version", "1.2.0");
        Assert.True(push.Code == 0, push.Err);
        Assert.Contains("pushed CurrencyStorage", push.Out);

        var fetched = Path.Combine(folder, "fetched");
        var fetch = await Run("fetch", "--server", host.BaseUrl, "--group", "testers", "--version", "1.2.0", "--out", fetched);
        Assert.True(fetch.Code == 0, fetch.Err);
        var text = File.ReadAllText(Path.Combine(fetched, "CurrencyStorage.json"));
        // The comparison is with the text the tool prepares for sending, not with the bytes of the
        // source file.
        Assert.Equal(Commands.TableText(File.ReadAllText(table), table, null).Text, text);

        // Looks past the tool's own round trip: the table must also be in data_tables, where the
        // game's table requests are answered from.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "backend.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json FROM data_tables WHERE table_id = 'CurrencyStorage';";
        Assert.Contains("\"PlayEnergy\"", command.ExecuteScalar() as string);
    }

    /// <summary>
    /// The tool must refuse the table with exit code 1 and name the offending member, "price". The
    /// fetch afterwards shows that nothing reached the backend.
    /// </summary>
    [Fact]
    public async Task A_table_the_game_cannot_read_is_not_sent()
    {
        var bad = Path.Combine(folder, "Bad.json");
        File.WriteAllText(bad, "{\"$type\":\"Marketplace.CurrencyStorage\",\"currencies\":[],\"price\":3}");
        var push = await Run("push", "--table", bad, "--server", host.BaseUrl);
        Assert.Equal(1, push.Code);
        Assert.Contains("price", push.Err);
        var fetch = await Run("fetch", "--server", host.BaseUrl, "--out", Path.Combine(folder, "f"));
        Assert.Contains("fetched 0 texts", fetch.Out);
    }

    [Fact]
    public async Task Without_the_editor_token_the_push_fails_with_a_clear_line()
    {
        // Replaces the token set by InitializeAsync for this test only, since the next test's
        // set-up writes the right one again.
        Environment.SetEnvironmentVariable("VORN_EDITOR_TOKEN", "wrong");
        var push = await Run("push", "--table", Copy("CurrencyStorage.json"), "--server", host.BaseUrl);
        Assert.Equal(1, push.Code);
        Assert.Contains("did not take every chunk", push.Err);
        // An unknown command also ends with code 1 and a message on the error writer, not with an
        // exception.
        var usage = await Run("frobnicate");
        Assert.Equal(1, usage.Code);
        Assert.Contains("unknown command frobnicate", usage.Err);
    }
}
