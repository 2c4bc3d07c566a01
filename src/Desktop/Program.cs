using Desktop;
using Engine.Assets;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Raylib;
using Engine.Scenes;

// The game's composition root: every service is built here, in this order.

var options = DesktopOptions.Parse(args, out var problem);
if (problem is not null)
{
    // Help that was asked for goes to stdout; a mistake and the help after it to stderr.
    var usage = DesktopOptions.Usage(MapsSystem.MapsManager.MapIds);
    if (problem.Length == 0)
    {
        Console.WriteLine(usage);
        return ExitCodes.Quit;
    }
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(usage);
    return ExitCodes.Usage;
}

// 1. Process-wide basics: culture for every thread, the log file in the data folder; the console
// shows only what needs a look, the file has everything.
Application.UseInvariantEnglishCulture();
StartupProfile.Start();
Log.ConsoleLevel = LogLevel.Warning;
Log.Info($"{Application.BundleId} {Application.Version} starting; data in {Application.DataPath}");
using var signals = ShutdownSignals.Install();

// Without a display the window can't open; say so before any server starts.
if (DisplayCheck.FindProblem() is { } noDisplay) return Stop(noDisplay, ExitCodes.NoDisplay);

// 2. Content: only the game's and the engine's types may be named by content files. The types are
// gathered and the first scenes read on a worker while the window opens; the first scene waits for them.
Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
var scenes = new Utility.SceneManagment.ReadAheadSceneSource(new ContentSceneSource());
SceneManager.UseSource(scenes);
var registering = Task.Run(() => TypeRegistry.Register(typeof(Game.GameServices).Assembly));
scenes.ReadAhead(registering, [.. SceneManager.BuildList.Take(2), MapsSystem.MapsManager.MenuScene]);

// The end-to-end tests' later return: both clocks run ahead.
if (ShiftedClock.FromEnvironment() is { } shifted)
{
    Helpers.ServerTimePinger.DeviceUtcNow = () => DateTime.UtcNow + shifted.Shift;
    Log.Info($"Clocks shifted by {shifted.Shift}");
}

// 3. The integrated servers, unless the game plays offline or uses servers elsewhere. They start
// beside the window, which takes as long to open; a port that is taken stops the start here, before
// any window, and the first scene waits for them.
if (IntegratedServers.TakenPort(options) is { } taken) return Stop(taken, ExitCodes.PortTaken);
var starting = Task.Run(async () =>
{
    var started = await IntegratedServers.StartAsync(options);
    // The expansion pack, when the backend publishes one: the first scene then checks for it before the boot.
    return (Servers: started, Expansion: await ExpansionPack.FindAsync(BackendAddress(started)));
});
IntegratedServers? servers = null;
PlatformStandIns? platform = null;
Platform.ExpansionFiles.ExpansionFileDownloader? expansion = null;
int? notStarted = null;
string? BackendAddress(IntegratedServers s) => options.Offline ? null : s.BackendUrl ?? options.Backend?.GetLeftPart(UriPartial.Authority);

// 4. The game's core services, once the servers are up and before the first scene. Analytics go to a
// local file; the stand-in reports itself active at once, as the real service does after its start-up.
bool UseServers()
{
    try
    {
        (servers, expansion) = starting.GetAwaiter().GetResult();
    }
    catch (PortTakenException e)
    {
        // Taken between the check and the start: the same line and exit code, the window closes again.
        notStarted = Stop(e.Message, ExitCodes.PortTaken);
        Application.Quit();
        return false;
    }
    var analytics = new AppMetricaStratum.FileAnalyticsSdk();
    Game.GameServices.BeforeFirstScene(analytics, logServerAddress: servers.BackendUrl ?? options.Backend?.ToString());
    analytics.Activate();
    // No address means offline: the boot's first step finds no backend and the rest runs without it.
    HttpNetworking.hnet_Main.UseBackend(BackendAddress(servers));
    // Asset bundles come from the same backend's file server; offline only the bundles already downloaded load.
    var bundleServer = BackendAddress(servers);
    ResourcesLoader.BundleLoadingManager.UseServer(bundleServer is null ? null : bundleServer.TrimEnd('/') + Backend.Http.RequestPaths.Bundles);
    // The room server: the integrated one (which players of the LAN join too with --lan), or --rooms.
    MultiplierSystem.MultiplierMainManager.Settings.Address = options.Offline ? null
        : servers.RoomsPort is { } roomsPort ? "127.0.0.1:" + roomsPort : options.Rooms;
    // The outside services' stand-ins (analytics, push, local notifications, the store's ratings).
    platform = PlatformStandIns.Install(BackendAddress(servers));
    InAppUpdates.Main.UseDownloader(expansion);
    return true;
}

// The advert network: the game's own adverts drawn over its window; the shop's rewarded products play them.
var adSettings = options.AdSettings(out var adProblems);
foreach (var adProblem in adProblems) Log.Warning("Advert setting left at its default: " + adProblem);
GoogleAdsConnector.Main.Sdk = GoogleAdsConnector.HouseAdverts.CreateNetwork(adSettings);
// VORN_AD_START_MS (end-to-end tests only): the network starts that soon after the first scene.
if (float.TryParse(Environment.GetEnvironmentVariable("VORN_AD_START_MS"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var adStart) && adStart >= 0)
    GoogleAdsConnector.Main.StartDelayMs = adStart;
Marketplace.MarketplaceMain.RewardedAdvert = new Marketplace.ConnectorRewardedAdvert();

// 5. The window; build scene 0 first, and the expansion-file check once it has loaded.
void AfterFirstScene(Scene scene, LoadSceneMode mode)
{
    if (scene.BuildIndex != 0) return;
    SceneManager.SceneLoaded -= AfterFirstScene;
    InAppUpdates.Main.Init();
    GoogleAdsConnector.Main.Init();
}

// --map: once the menu is up, the map opens the way the play button opens it (the map's scene
// alone, then "Main" on top; online when there is a room server); an unknown id is said in the menu.
void OpenMapOnce(Scene scene, LoadSceneMode mode)
{
    if (scene.Name != "Menu") return;
    SceneManager.SceneLoaded -= OpenMapOnce;
    // The menu is only passed through: its start-up pop-ups wait for the next time it opens.
    UIMain.PassThroughNextStart();
    MapsSystem.MapLauncher.Launch(options.Map!);
}

// Recorded runs that drive the menu start it without its start-up pop-ups.
if (Environment.GetEnvironmentVariable("VORN_NO_STARTUP_POPUPS") == "1") UIMain.StartUpPopUps = false;
SampleDialog.InstallIfAsked();
SampleListScreen.InstallIfAsked();
RendererSwitches.InstallIfAsked();
var hostOptions = RaylibHostOptions.FromEnvironment();
// Anti-aliasing is fixed when the window is made: the options panel's stored choice applies here.
if (Engine.Storage.Preferences.HasKey(OptionsManager.AntiAliasingKey))
    hostOptions.Antialiasing = Engine.Storage.Preferences.GetInt(OptionsManager.AntiAliasingKey) > 0;
MapThumbnails.ConfigureWindow(hostOptions);
var host = new RaylibHost(hostOptions);
try
{
    // A signal during the start stops the game before its window opens.
    if (!Application.IsQuitRequested) host.Run(() =>
    {
        registering.GetAwaiter().GetResult();
        if (!UseServers()) return;
        ScriptedPlay.InstallIfAsked(host);
        MapThumbnails.InstallIfAsked(host);
        SceneManager.SceneLoaded += AfterFirstScene;
        BootTiming.Install();
        if (options.Map is not null) SceneManager.SceneLoaded += OpenMapOnce;
        SceneManager.LoadScene(0);
    });
}
catch (DisplayUnavailableException e)
{
    return Stop(e.Message, ExitCodes.NoDisplay);
}
finally
{
    // Also when the window never opened: the servers may be up already.
    if (servers is null)
    {
        // Finished either way; a start that failed has nothing to stop.
        await Task.WhenAny(starting);
        if (starting.IsCompletedSuccessfully) (servers, expansion) = starting.Result;
    }
    expansion?.Dispose();
    platform?.Dispose();
    if (servers is not null) await servers.DisposeAsync();
}
if (notStarted is { } code) return code;
Log.Info("Stopped");
return ExitCodes.Quit;

// A start that can't go on: one line on the console, the same in the log.
static int Stop(string line, int exitCode)
{
    Log.Info("Not started: " + line);
    Console.Error.WriteLine("Vorn: " + line);
    return exitCode;
}
