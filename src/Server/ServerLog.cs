using System.Globalization;

namespace Server;

/// <summary>The standalone server's console: information and above, each line with its time.</summary>
internal static class ServerLog
{
    public static void Info(string text) => Console.WriteLine(Stamp(text));

    /// <summary>The room server's lines: information to stdout, warnings and errors to stderr; debug lines dropped.</summary>
    public static void Rooms(Realtime.LogLevel level, string text)
    {
        if (level < Realtime.LogLevel.Info) return;
        var line = Stamp($"[rooms{(level == Realtime.LogLevel.Info ? "" : " " + level)}] {text}");
        if (level == Realtime.LogLevel.Info) Console.WriteLine(line);
        else Console.Error.WriteLine(line);
    }

    private static string Stamp(string text) =>
        DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z' ", CultureInfo.InvariantCulture) + text;
}
