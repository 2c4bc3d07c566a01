/*
 * Prepares static engine state for content tests: the constructor points Resources and Log at a
 * new temporary folder and registers this assembly's types. Derived tests fill the folder with Put
 * or PutBytes, then inspect Logged and Journal. Dispose resets the log, clears the resource cache
 * and removes the folder.
 */
using Engine.Assets;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Tests.Core;

namespace Engine.Tests.Content;

/// <summary>A fresh runtime, a temporary resources root and the log captured.</summary>
public abstract class ContentFixture : EngineFixture
{
    protected ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "vorn-content", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Resources.Root = Root;
        TypeRegistry.Register(typeof(ContentFixture).Assembly);
        Log.ResetForTests();
        Log.Configure(Path.Combine(Root, "test.log"));
        Log.WriteToConsole = false;
        Log.MessageLogged += (level, text, _) => Logged.Add((level, text));
        // The journal is static and would otherwise carry entries over from an earlier test.
        Journal.Clear();
    }

    protected string Root { get; }

    protected List<(LogLevel Level, string Text)> Logged { get; } = [];

    protected static List<string> Journal => Probe.Journal;

    /// <summary>Writes a file under the root; single quotes stand for double quotes to keep fixtures short.</summary>
    protected void Put(string file, string json) => PutBytes(file, System.Text.Encoding.UTF8.GetBytes(json.Replace('\'', '"')));

    protected void PutBytes(string file, byte[] bytes)
    {
        var full = Path.Combine(Root, file);
        // The file name may contain subfolders, which must exist before the write.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public override void Dispose()
    {
        base.Dispose();
        // The log file lies under Root, so logging is reset before the folder goes. An IOException
        // from the deletion is swallowed and does not fail the test.
        Log.ResetForTests();
        Resources.ClearCache();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
