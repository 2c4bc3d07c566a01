/*
 * Shows that settings and tables are answered from the database, and when the seed files may
 * overwrite it. Tests edit rows through Execute or rewrite files in the seed folder, then compare
 * the replies. Seeds are read when the server starts, so a changed file needs RestartAsync before
 * it shows.
 */
using Backend.Http;
using static BackendTests.TestServer;

namespace BackendTests;

public sealed class StoredContentTests
{
    private const string Settings = """{"Version":"1.0"}""";
    private static readonly string Tables = "{" + Guest("d1") + ",\"data_key\":" + Embed("""{"targetIds":["MapsList"],"lastDataUpdate":"0001-01-01 00:00:00"}""") + "}";

    [Fact]
    public async Task Settings_and_tables_are_served_from_the_database()
    {
        await using var server = await TestServer.CreateAsync();
        // The rows change under a running server and no restart follows, so the next reply has to
        // reflect the database as it is now.
        server.Execute("DELETE FROM settings; INSERT INTO settings (key, value) VALUES ('networking_SyncDelta', '2.5');");
        server.Execute("""UPDATE data_tables SET json = '{"items":[]}' WHERE table_id = 'MapsList';""");

        Assert.Equal(Bom + """{"GlobalArray":{"networking_SyncDelta":"2.5"}}""", await server.PostOk(RequestPaths.GetSettings, Settings));
        Assert.Equal(Bom + """MapsList:0~{"items":[]}""" + "\n", await server.PostOk(RequestPaths.GetScriptables, Tables));
    }

    [Fact]
    public async Task Seed_file_applies_again_only_when_it_changes()
    {
        await using var server = await TestServer.CreateAsync();
        server.Execute("UPDATE settings SET value = 'edited' WHERE key = 'b_key';");

        // The seed file is unchanged since the last start, so the edited row must survive.
        await server.RestartAsync();
        Assert.Contains("\"b_key\":\"edited\"", await server.PostOk(RequestPaths.GetSettings, Settings));

        File.WriteAllText(Path.Combine(server.SeedFolder, "settings.json"), """{"only":"1"}""");
        File.WriteAllText(Path.Combine(server.SeedFolder, "tables", "MapsList.json"), """{"items":[{"id":"b"}]}""");
        await server.RestartAsync();
        // A changed settings file replaces the whole set: the old keys are gone, not merged with
        // the new one.
        Assert.Equal(Bom + """{"GlobalArray":{"only":"1"}}""", await server.PostOk(RequestPaths.GetSettings, Settings));
        Assert.Equal(Bom + """MapsList:0~{"items":[{"id":"b"}]}""" + "\n", await server.PostOk(RequestPaths.GetScriptables, Tables));
    }
}
