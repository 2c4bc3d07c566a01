using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Diagnostics;
using RemoteSettingsStr;

namespace CustomDebugger;

/// <summary>
/// The game's logger. The remote setting "logging_CustomDebugger" picks, per level, a plain line
/// at the engine log's own level or a decorated one (level tag and call stack) at its information
/// level. The text itself is never changed. Any thread.
/// </summary>
public static class Debugger
{
    private const string SettingKey = "logging_CustomDebugger";
    private const string LogSeparator = "\n    ";
    private const string WarningSeparator = "\n &nbsp; &nbsp; &nbsp;";

    public enum LogTypes
    {
        DEBUG = 0,
        WARNING = 1,
        ERROR = 2,
    }

    /// <summary>The filtering switch of the conditional overloads.</summary>
    public static bool flagFilteringEnabled = true;

    // The stack is taken right here so that its first frame is the logging operation itself.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(string Text)
    {
        if (!DecoratedUnlessFalse()) Engine.Diagnostics.Log.Info(Text);
        else Sender(LogTypes.DEBUG, Decorate("[DEBUG] ", Text, new StackTrace(), LogSeparator));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(string Text)
    {
        if (!DecoratedUnlessFalse()) Engine.Diagnostics.Log.Warning(Text);
        else Sender(LogTypes.WARNING, Decorate("[WARNING] ", Text, new StackTrace(), WarningSeparator));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string Text)
    {
        if (!DecoratedOnlyWhenTrue()) Engine.Diagnostics.Log.Error(Text);
        else Sender(LogTypes.ERROR, Decorate("[ERROR] ", Text, new StackTrace(), WarningSeparator));
    }

    public static void Log(string Text, bool Condition)
    {
        if (Condition || !flagFilteringEnabled) Log(Text);
    }

    public static void Warning(string Text, bool Condition)
    {
        if (Condition || !flagFilteringEnabled) Warning(Text);
    }

    public static void Error(string Text, bool Condition)
    {
        if (Condition || !flagFilteringEnabled) Error(Text);
    }

    public static void Log(string Text, List<string> MatchingFragments)
    {
        if (Matches(Text, MatchingFragments)) Log(Text);
    }

    public static void Warning(string Text, List<string> MatchingFragments)
    {
        if (Matches(Text, MatchingFragments)) Warning(Text);
    }

    public static void Error(string Text, List<string> MatchingFragments)
    {
        if (Matches(Text, MatchingFragments)) Error(Text);
    }

    /// <summary>Writes the body unchanged to the engine's information-level log, whatever the level.</summary>
    public static void Sender(LogTypes Type, string Body) => Engine.Diagnostics.Log.Info(Body);

    private static bool Matches(string text, List<string> fragments)
    {
        if (fragments is null || fragments.Count == 0) return false;
        if (!flagFilteringEnabled) return true;
        foreach (var f in fragments)
            if (f is not null && text.Contains(f, StringComparison.Ordinal)) return true;
        return false;
    }

    // Log and Warning: plain only when the key is present and false.
    private static bool DecoratedUnlessFalse() => !rms_Main.Exist(SettingKey) || rms_Main.GetBool(SettingKey);

    // Error: decorated only when the key is present and true.
    private static bool DecoratedOnlyWhenTrue() => rms_Main.Exist(SettingKey) && rms_Main.GetBool(SettingKey);

    internal static string Decorate(string tag, string text, StackTrace stack, string separator)
    {
        var b = new StringBuilder(tag).Append(text).Append("\n \n").Append("StackFrames:");
        foreach (var frame in stack.GetFrames())
        {
            var method = frame.GetMethod();
            b.Append(separator).Append(method?.DeclaringType?.FullName ?? "").Append(':').Append(method?.Name).Append("()");
        }
        return b.Append('\n').ToString();
    }
}
