namespace Realtime;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>The default log sink of the service; hosts replace it per client or server.</summary>
public static class RealtimeLog
{
    /// <summary>Writes warnings and errors to standard error; debug and info lines are dropped.</summary>
    public static readonly Action<LogLevel, string> StandardError = (level, message) =>
    {
        if (level >= LogLevel.Warning)
            Console.Error.WriteLine($"[realtime {level}] {message}");
    };
}
