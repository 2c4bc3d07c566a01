using Engine.Diagnostics;
using Engine.Platform;
using RemoteSettingsStr;

namespace CustomDebugger;

/// <summary>
/// Captures the log for an upload. The desktop has no system log tool, so the capture is a copy of
/// the game's own log file; no outside program is started or stopped.
/// </summary>
public static class LogcatCapture
{
    private const string SettingKey = "logging_LogcatFileCaptured";
    public const string CaptureFileName = "logcat_data.txt";

    public static bool LogWorking;

    /// <summary>The folder of the capture file, with a trailing "/".</summary>
    public static string filePath => Application.DataPath + "/";

    /// <summary>The uploader that registered itself last.</summary>
    public static Uploader? uploader;

    /// <summary>The log file the capture copies; the engine's current log file unless set.</summary>
    internal static Func<string?> SourceLogFile { get; set; } = static () => Log.CurrentFilePath;

    public static void Capture()
    {
        if (!rms_Main.GetBool(SettingKey)) return;
        Debugger.Log("Logcat Log Captured");
        var target = filePath + CaptureFileName;
        // Written before the upload starts, so the upload never sends a missing or stale file.
        if (!CopyLog(target)) return;
        uploader?.Upload(target);
    }

    public static void StartLogging()
    {
        if (!rms_Main.GetBool(SettingKey) || LogWorking) return;
        Debugger.Log("Start Logcat Logging");
        LogWorking = true;
    }

    public static void StopLogging()
    {
        if (!rms_Main.GetBool(SettingKey)) return;
        LogWorking = false;
        Debugger.Log("Logcat Logging Stopped");
    }

    public static void LoggingState(bool state)
    {
        if (state && !LogWorking) StartLogging();
        else if (!state && LogWorking) StopLogging();
    }

    internal static void ResetForTests()
    {
        LogWorking = false;
        uploader = null;
        SourceLogFile = static () => Log.CurrentFilePath;
    }

    private static bool CopyLog(string target)
    {
        try
        {
            var source = SourceLogFile();
            if (string.IsNullOrEmpty(source) || !File.Exists(source))
            {
                File.WriteAllText(target, "");
                return true;
            }
            // The log stays open for appending; share it while copying.
            using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var to = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.Read);
            from.CopyTo(to);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info(e.Message);
            return false;
        }
    }
}
