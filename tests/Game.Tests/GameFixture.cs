using Engine.Diagnostics;
using Engine.Platform;
using Engine.Runtime;
using Engine.Storage;
using Game;

namespace GameTests;

[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection;

/// <summary>A fresh engine and fresh core services per test, with the log captured and a temporary data folder.</summary>
[Collection("Game")]
public abstract class GameTest : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vorn-game-tests", Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

    protected GameTest(float frame = 0.02f)
    {
        Directory.CreateDirectory(folder);
        GameServices.ResetForTests();
        EngineRuntime.Reset();
        Application.ResetForTests();
        Log.ResetForTests();
        Log.WriteToConsole = false;
        Log.Configure(Path.Combine(folder, "engine.log"));
        Application.UseDataPath(folder);
        Preferences.UseFolder(folder);
        Log.MessageLogged += (level, text, _) => { lock (Lines) Lines.Add((level, text)); };
        GameAssets.Loader = (path, type) => assets.TryGetValue(path, out var a) && type.IsInstanceOfType(a) ? a : null;
        Host = new HeadlessHost(frame);
    }

    protected HeadlessHost Host { get; private set; }

    /// <summary>Runs the following frames with a frame time of <paramref name="frame"/> seconds.</summary>
    protected void UseFrameTime(float frame) => Host = new HeadlessHost(frame);

    protected string DataFolder => folder;

    protected List<(LogLevel Level, string Text)> Lines { get; } = [];

    protected void AddAsset(string path, object asset) => assets[path] = asset;

    protected string[] Logged(LogLevel level)
    {
        lock (Lines) return Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();
    }

    protected string[] AllLogged()
    {
        lock (Lines) return Lines.Select(l => l.Text).ToArray();
    }

    /// <summary>The stored preferences are dropped from memory and read back from disk, as after a restart.</summary>
    protected void Restart() => Preferences.UseFolder(folder);

    public virtual void Dispose()
    {
        GameServices.ResetForTests();
        EngineRuntime.Reset();
        Log.ResetForTests();
        Application.ResetForTests();
        Preferences.UseFolder(null);
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
