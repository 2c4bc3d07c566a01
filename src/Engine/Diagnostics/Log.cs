using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Platform;

namespace Engine.Diagnostics;

/// <summary>
/// The engine's log: information, warnings and errors, written to the console (warnings and errors to
/// stderr) and to a rolling file, by default <c>logs/engine.log</c> in <see cref="Application.DataPath"/>.
/// Safe to call from any thread; logging never throws into the caller, whatever happens to the file.
/// </summary>
public static partial class Log
{
    public const long DefaultMaxFileBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private static readonly Lock Gate = new();
    private const string DataFolderUnavailable = "(data folder)";
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Set while a listener runs, so a listener that logs can't recurse into the listeners.
    [ThreadStatic] private static bool inListener;

    private static string? configuredPath;
    private static long maxFileBytes = DefaultMaxFileBytes;
    private static int keptFiles = DefaultKeptFiles;
    private static FileStream? file;
    private static string? filePath;
    private static string? failedPath;

    /// <summary>
    /// Raised after every line is written, with its level, its text and a stack trace (for errors and
    /// exceptions; null otherwise). Runs synchronously on the thread that logged, which may be any
    /// thread: a listener that touches main-thread state must post to <c>MainThread</c>. A listener's
    /// exception is written to stderr and swallowed; lines a listener logs reach the console and the
    /// file but not the listeners.
    /// </summary>
    public static event Action<LogLevel, string, string?>? MessageLogged;

    /// <summary>Whether lines also go to the console. On by default.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>
    /// The lowest level that reaches the console; the file and the listeners get every line. The game
    /// sets <see cref="LogLevel.Warning"/>, so a player's terminal shows only what needs a look.
    /// </summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The file currently written to, or null when none is open yet or it failed.</summary>
    public static string? CurrentFilePath
    {
        get { lock (Gate) return filePath; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    /// <summary>Logs an error with the caller's stack trace.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message, new StackTrace(1, true).ToString());

    /// <summary>Logs an exception at error level; the stack trace is the exception's full text.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, $"{exception.GetType().FullName}: {exception.Message}", exception.ToString());
    }

    /// <summary>
    /// Points the file at <paramref name="path"/> (null: <c>logs/engine.log</c> in the data folder, read
    /// anew on each line so a changed data folder is followed). When a file would grow past
    /// <paramref name="maxBytes"/> it becomes <c>.1</c>, older ones shift up, and at most
    /// <paramref name="kept"/> old files stay.
    /// </summary>
    public static void Configure(string? path, long maxBytes = DefaultMaxFileBytes, int kept = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(kept);
        lock (Gate)
        {
            CloseFile();
            configuredPath = path is null ? null : Path.GetFullPath(path);
            maxFileBytes = maxBytes;
            keptFiles = kept;
            failedPath = null;
        }
    }

    /// <summary>Closes the file, drops all listeners and restores the defaults. For tests.</summary>
    public static void ResetForTests()
    {
        Configure(null);
        MessageLogged = null;
        WriteToConsole = true;
        ConsoleLevel = LogLevel.Info;
    }

    /// <summary>The console's form of a line: null below <see cref="ConsoleLevel"/>, else without rich-text tags.</summary>
    internal static string? ForConsole(LogLevel level, string message)
    {
        if (level < ConsoleLevel) return null;
        // Only the UI's own tags: "<rms_Main> [GetInt]" and the like are the writer's name and stay.
        var plain = RichTextTag().Replace(message, "");
        return level == LogLevel.Info ? plain : $"[{level}] {plain}";
    }

    [GeneratedRegex(@"</?(?:color|b|i|u|s|size|material|sup|sub|mark)(?:=[^<>]*)?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex RichTextTag();

    private static void Write(LogLevel level, string message, string? stackTrace)
    {
        message ??= "";
        if (WriteToConsole && ForConsole(level, message) is { } shown)
        {
            var console = level == LogLevel.Info ? Console.Out : Console.Error;
            try { console.WriteLine(shown); }
            catch (IOException) { } // a closed console must not stop the game
        }

        var line = new StringBuilder()
            .Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(" [").Append(level).Append("] ").Append(message).Append('\n');
        if (stackTrace is not null) line.Append(stackTrace).Append('\n');
        WriteToFile(Utf8.GetBytes(line.ToString()));

        var listeners = MessageLogged;
        if (listeners is null || inListener) return;
        inListener = true;
        try
        {
            foreach (var listener in listeners.GetInvocationList())
            {
                try { ((Action<LogLevel, string, string?>)listener)(level, message, stackTrace); }
                catch (Exception e) { TryStderr($"A log listener failed: {e}"); }
            }
        }
        finally { inListener = false; }
    }

    private static void WriteToFile(byte[] bytes)
    {
        lock (Gate)
        {
            string path;
            try { path = configuredPath ?? Path.Combine(Application.DataPath, "logs", "engine.log"); }
            catch (Exception e) { NoteFailure(DataFolderUnavailable, e); return; }
            if (path == failedPath) return;
            try
            {
                if (file is not null && filePath != path) CloseFile();
                if (file is not null && file.Length > 0 && file.Length + bytes.Length > maxFileBytes)
                {
                    CloseFile();
                    Roll(path);
                }
                if (file is null) Open(path);
                file!.Write(bytes);
                file.Flush();
            }
            catch (Exception e)
            {
                CloseFile();
                NoteFailure(path, e);
            }
        }
    }

    private static void Open(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        filePath = path;
    }

    private static void Roll(string path)
    {
        if (keptFiles == 0)
        {
            File.Delete(path);
            return;
        }
        File.Delete($"{path}.{keptFiles}");
        for (var i = keptFiles - 1; i >= 1; i--)
        {
            if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
        }
        File.Move(path, $"{path}.1");
    }

    private static void CloseFile()
    {
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
        filePath = null;
    }

    // The file is given up for this path only, so one failure doesn't cost an exception per line.
    private static void NoteFailure(string path, Exception e)
    {
        if (failedPath == path) return;
        failedPath = path;
        TryStderr($"The engine log can't write to {path}: {e.Message}");
    }

    private static void TryStderr(string text)
    {
        try { Console.Error.WriteLine(text); }
        catch (IOException) { }
    }
}
