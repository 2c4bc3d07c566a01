/*
 * Runs the game's boot, saves, leaderboards and log upload against a backend started inside the
 * test process. The constructor writes seed files and sets up content, InitializeAsync starts the
 * server and points the client at it, and DisposeAsync stops it and removes its folder. Boot
 * drives the real boot scene frame by frame, while NewProcess imitates a restart of the game with
 * the same server still running. Data can therefore be followed from the game to the server and
 * back.
 */
using Backend;
using Engine.Assets;
using Engine.Content;
using Engine.Networking;
using Engine.Platform;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Storage;
using Game;
using GlobalEventSystem;
using Helpers;
using HttpNetworking;
using Leaderboards;
using Leaderboards.Classes.Responser;
using Utility;
using Utility.SceneManagment;

namespace GameTests.Backend;

/// <summary>The game against the real backend on loopback: port 0, a temporary database, seeds of its own.</summary>
public sealed class IntegrationTests : BackendTest, IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the new Guid gives each one its own database,
    /// seeds and bundles.
    /// </summary>
    private readonly string serverFolder = Path.Combine(Path.GetTempPath(), "vorn-backend-it", Guid.NewGuid().ToString("N"));
    private BackendHost host = null!;

    public IntegrationTests() : base(fake: false, frame: 0.1f)
    {
        TypeRegistry.Register(typeof(IntegrationTests).Assembly);
        Directory.CreateDirectory(Path.Combine(serverFolder, "seeds", "tables"));
        // The sync delta of 1 is read back through the remote settings after a boot, which shows
        // that the served settings were taken.
        File.WriteAllText(Path.Combine(serverFolder, "seeds", "settings.json"), "{\"networking_SyncDelta\":\"1\",\"settings_ReRequestSettingsTimer\":\"300\"}");
        File.WriteAllText(Path.Combine(serverFolder, "seeds", "tables", "MergedTable.json"), "{\"entries\":[\"server\"]}");
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        SceneManager.UseSource(new ContentSceneSource());
        // The shipped content, with one built-in table of the tests' own.
        var builtIn = new MergedTable { entries = ["built-in"] };
        GameAssets.Loader = (path, type) => path == "MergedTable" ? builtIn : Resources.Load(path, type);
    }

    public async Task InitializeAsync()
    {
        // With port 0 the system picks a free port, so the address is known only once the host has
        // started; UseBackend has to come after the await.
        host = await BackendHost.StartAsync(new BackendOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(serverFolder, "backend.db"),
            SeedFolder = Path.Combine(serverFolder, "seeds"),
            BundleFolder = Path.Combine(serverFolder, "bundles"),
        });
        hnet_Main.UseBackend(host.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        // The server stops first because it uses the database in that folder. A folder that still
        // cannot be deleted is left behind without failing the test.
        await host.DisposeAsync();
        try { Directory.Delete(serverFolder, true); }
        catch (IOException) { }
    }

    /// <summary>Loads the shipped boot scene and runs it until the loader starts the menu; the loader is returned.</summary>
    private SceneLoader Boot(Action<SceneLoader>? midway = null)
    {
        SceneManager.LoadScene("Boot");
        // One frame is run so that the scene's objects exist and can be found. The list of tables
        // is then replaced before the loader gets as far as loading them.
        Host.RunFrames(1);
        var loader = Finder.First<SceneLoader>()!;
        Finder.First<DataBaseSystem.ServerStorageLoader>()!.storagesToLoad = [typeof(MergedTable).FullName!];
        Assert.True(FrameUntil(() =>
        {
            // The hook runs on every check until the menu load starts, so a hook that should act
            // once must remember that itself.
            midway?.Invoke(loader);
            return loader.MenuLoad is not null;
        }, 600), "the boot did not finish");
        return loader;
    }

    private static bool StepResult(SceneLoader loader, string group) => loader.stepGroups.Single(g => g.id == group).GetResult();

    /// <summary>A new process on the same machine: every facade and object gone, the preferences read back from disk.</summary>
    private void NewProcess(bool wipePreferences)
    {
        // Order matters here. The old objects go first, then the wiped preferences are saved so
        // that Restart does not read the old ones back from disk. The scene source and backend
        // address are set again last, for the new run. The server is left alone and keeps its
        // data.
        GameServices.ResetForTests();
        EngineRuntime.Reset();
        if (wipePreferences)
        {
            Preferences.DeleteAll();
            Preferences.Save();
        }
        Restart();
        SceneManager.UseSource(new ContentSceneSource());
        hnet_Main.UseBackend(host.BaseUrl);
    }

    private string? Ask(hnet_Parameters.RequestTypes type, object? data = null)
    {
        string? reply = null;
        // A separate flag is needed because a failed request also calls back, with a null reply.
        var done = false;
        hnet_Main.Send(type, r => { reply = r; done = true; }, data);
        Assert.True(FrameUntil(() => done, 100));
        return reply;
    }

    [Fact]
    public void A_fresh_players_boot_creates_the_player_and_takes_the_served_settings_and_tables()
    {
        // Before the boot the server answers with an error text since it has no such player; the
        // same question at the end must succeed.
        Assert.Contains("error code", Ask(hnet_Parameters.RequestTypes.GetUserInfo));
        var loader = Boot();
        Assert.All(loader.stepGroups, g => Assert.True(g.GetResult(), g.id));
        Assert.True(loader.ConnectionReached);
        Assert.True(StatesBasedActionController.IsNewUser);
        Assert.True(SyncSaves.Activated);
        Assert.Equal(1, RemoteSettingsStr.rms_Main.GetInt("networking_SyncDelta"));
        Assert.Equal(["built-in", "server"], SortedScriptable.GetStorage<MergedTable>("MergedTable")!.entries);
        Frame(5);
        Assert.Contains("\"ResponseCode\":1", Ask(hnet_Parameters.RequestTypes.GetUserInfo));
    }

    [Fact]
    public void A_save_made_in_the_game_reaches_the_server_and_comes_back_after_the_preferences_are_wiped()
    {
        Boot();
        var sent = 0;
        ges_Main.AddListener("UserInfoSended", (_, _) => sent++);
        Frame(5);
        // The boot may send the user's data by itself. Setting the count back to zero after a few
        // frames makes the next event belong to the save below.
        sent = 0;
        SavingStorage.Save(new SaveContainer("soft", "250", ["currency"]), SavePriority.NotImportant, true);
        Assert.True(FrameUntil(() => sent == 1, 100));

        NewProcess(wipePreferences: true);
        // The save is gone locally, so the 250 found after the second boot can only have come from
        // the server.
        Assert.Null(SavingStorage.TryGetValue("soft"));
        var loader = Boot();
        Assert.True(StepResult(loader, "sync"));
        // Wiping the preferences does not make the player new: the server still recognises them
        // and returns their data.
        Assert.False(StatesBasedActionController.IsNewUser);
        Assert.Equal("250", SavingStorage.TryGetValue("soft")!.info);
        Assert.Equal(["currency"], SavingStorage.TryGetValue("soft")!.filters);
    }

    [Fact]
    public void A_board_score_posted_by_two_players_reads_back_in_order()
    {
        var players = new[] { ("first", 41000L), ("second", 39500L) };
        foreach (var (folder, score) in players)
        {
            // A data folder of their own and a cleared leaderboard state make each round act as a
            // different player.
            Application.UseDataPath(Path.Combine(DataFolder, folder));
            lb_Main.ResetForTests();
            var ok = new List<object?>();
            lb_Main.SendScore("map_canyon", score, ok.Add);
            Assert.True(FrameUntil(() => ok.Count == 1, 100));
        }
        lb_GetBoardClass? page = null;
        lb_Main.GetBoard("map_canyon", 1, r => page = (lb_GetBoardClass)r!);
        Assert.True(FrameUntil(() => page is not null, 100));
        // Lower scores rank higher: 39500 takes position 1 although it was posted after 41000.
        Assert.Equal([39500L, 41000L], page!.users.Select(u => u.value));
        Assert.Equal([1, 2], page.users.Select(u => u.position));
        Assert.Equal(1, page.localUserPos); // asked as the second player
    }

    [Fact]
    public void A_server_that_stops_answering_mid_boot_leaves_the_game_booting_offline()
    {
        var stopped = false;
        var loader = Boot(l =>
        {
            // The server is stopped once, when the loader reaches group 2. The call blocks, so the
            // server is down before the next frame runs.
            if (stopped || l.currentGroup < 2) return;
            host.StopAsync().GetAwaiter().GetResult();
            stopped = true;
        });
        Assert.True(stopped);
        // Settings were fetched while the server was still up and stay successful; the time and
        // sync steps come after the stop and must fail without blocking the boot.
        Assert.True(StepResult(loader, "settings"));
        Assert.False(StepResult(loader, "time"));
        Assert.False(loader.ConnectionReached);
        Assert.False(StepResult(loader, "sync"));
        Assert.False(SyncSaves.Activated);
        // Offline the data tables come from the cache: this fresh install has none.
        Assert.Equal(["built-in"], SortedScriptable.GetStorage<MergedTable>("MergedTable")!.entries);
    }

    [Fact]
    public void Told_to_play_offline_the_game_boots_without_waiting_on_the_network()
    {
        // Set before the scene loads, so no step starts a request. The boot steps are repeated
        // here because the limit of 600 in Boot would hide a wait that a limit of 10 exposes.
        hnet_Main.UseBackend(null);
        SceneManager.LoadScene("Boot");
        Host.RunFrames(1);
        var loader = Finder.First<SceneLoader>()!;
        // One group per frame: nothing waits for an answer or a retry.
        Assert.True(FrameUntil(() => loader.MenuLoad is not null, 10));
        Assert.False(loader.ConnectionReached);
        // Without a network the settings step still counts as done, so success of this step does
        // not mean that a server answered.
        Assert.True(StepResult(loader, "settings"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Regression_a_first_start_and_an_offline_start_log_no_errors(bool offline)
    {
        if (offline) hnet_Main.UseBackend(null);
        var loader = Boot();
        Frame(10);
        // The two flags mirror each other: an offline start has no connection and reports
        // problems, an online start the reverse. Neither may log an error, as being offline is a
        // normal state.
        Assert.Equal(!offline, loader.ConnectionReached);
        Assert.Equal(offline, StatesBasedActionController.ConnectionProblems);
        Assert.Empty(Logged(Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void The_games_log_uploader_delivers_the_capture_file_to_the_server()
    {
        var capture = Path.Combine(DataFolder, "logcat_data.txt");
        // The file is 9024 bytes with a Windows line end, so a changed line break or a cut in the
        // content shows up in the byte comparison below.
        File.WriteAllText(capture, "first line\r\nsecond line " + new string('x', 9000));

        CustomDebugger.Uploader.Send(host.BaseUrl, capture);

        // No frames are run after Send, so the upload must be complete when it returns.
        Assert.Contains("ok", AllLogged());
        // The database is read directly, beside the running server. Pooling is off so that closing
        // the connection releases the file; a pooled one could keep the folder from being deleted.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(serverFolder, "backend.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT file_name, content FROM log_uploads;";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read(), "nothing stored");
        Assert.Equal("logcat_data.txt", reader.GetString(0));
        Assert.Equal(File.ReadAllBytes(capture), (byte[])reader.GetValue(1));
        // A second row would mean that the file was uploaded twice.
        Assert.False(reader.Read());
    }
}
