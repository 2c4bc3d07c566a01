using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;

namespace Engine.Tests.Services;

/// <summary>
/// Gives a test its own data folder and fresh engine services, and puts everything back afterwards.
/// Tests using it belong to the "Engine" collection.
/// </summary>
public class TempDataFolder : IDisposable
{
    protected TempDataFolder()
    {
        Folder = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        ResetServices();
        Application.UseDataPath(Folder);
        Log.WriteToConsole = false;
        Log.MessageLogged += (level, text, _) => Logged.Add((level, text));
    }

    protected string Folder { get; }

    protected List<(LogLevel Level, string Text)> Logged { get; } = [];

    /// <summary>Forgets everything in memory, as a new process would, and reads the same folder again.</summary>
    protected static void Restart() => Preferences.UseFolder(null);

    public void Dispose()
    {
        ResetServices();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    private static void ResetServices()
    {
        Log.ResetForTests();
        Application.ResetForTests();
        Preferences.UseFolder(null);
    }
}
