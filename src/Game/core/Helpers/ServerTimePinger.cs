using System.Collections;
using System.Globalization;
using System.Text.Json;
using CustomDebugger;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Storage;
using GlobalEventSystem;
using HttpNetworking;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Helpers;

/// <summary>
/// The server clock: asks the backend for its time once at boot (one retry after 1 s), then counts
/// the time elapsed since the answer, pauses included. Every time it gives is UTC. It also keeps the
/// last-update record ("DateLastUpdate") and the time texts shown in the interface. Main thread.
/// </summary>
public class ServerTimePinger : Behaviour
{
    public const string LastUpdateKey = "DateLastUpdate";

    private static readonly CultureInfo Culture = CultureInfo.GetCultureInfo("en-US");
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
    private static ServerTimePinger? instance;
    private static DateUpdate? _lastUpdate;

    public BoolEventGroup onTimeRequestFinish = new();
    public TimeInfo? currentServerTime;

    /// <summary>Seconds counted since the accepted reply. Double: a float stops counting after a few days.</summary>
    public double localTimer;
    public int syncAtempts;

    private DateTime serverTime;
    private bool pauseNoted;
    private double pausedTimer;
    private double pausedSeconds;

    /// <summary>The device's UTC clock; tests replace it.</summary>
    public static Func<DateTime> DeviceUtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>A monotonic clock in seconds for measuring pauses; tests replace it.</summary>
    public static Func<double> MonotonicSeconds { get; set; } = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public static ServerTimePinger? Instance
    {
        get
        {
            if (!instance.Exists()) instance = Finder.First<ServerTimePinger>();
            return instance;
        }
    }

    /// <summary>The last-update record, read from the preferences on first use; none when never written.</summary>
    public static DateUpdate? LastUpdate
    {
        get
        {
            if (_lastUpdate is null && Preferences.HasKey(LastUpdateKey))
            {
                try
                {
                    _lastUpdate = JsonSerializer.Deserialize<DateUpdate>(Preferences.GetString(LastUpdateKey), Options);
                }
                catch (JsonException e)
                {
                    Log.Error("<ServerTimePinger> [LastUpdate] " + e.Message);
                }
            }
            return _lastUpdate;
        }
    }

    protected override void Awake() => SceneManager.KeepAcrossLoads(GameObject);

    protected override void Update()
    {
        if (currentServerTime is not null) localTimer += Time.UnscaledDeltaTime;
    }

    /// <summary>Asks the backend for the time (bound in the boot content).</summary>
    public void GetTime()
    {
        Debugger.Log("<ServerTimePinger> [GetTime]");
        hnet_Main.Send(hnet_Parameters.RequestTypes.GetTime, GetTimeResponse, null);
    }

    /// <summary>The boot step's start: offline, the step fails at once instead of waiting out a retry.</summary>
    public void RequestTime(bool connectionReached)
    {
        if (connectionReached && !hnet_Main.Offline) GetTime();
        else onTimeRequestFinish.Invoke(false);
    }

    /// <summary>The current UTC time by the server clock, or the device's UTC time before any reply.</summary>
    public DateTime GetDateTime() =>
        currentServerTime is null ? DeviceUtcNow() : serverTime.AddSeconds(localTimer);

    /// <summary>Stamps the last-update record with the server clock, stores it and flushes the preferences.</summary>
    public static void UpdateLastDate()
    {
        var clock = Instance ?? throw new InvalidOperationException("<ServerTimePinger> [UpdateLastDate] No server clock is loaded.");
        _lastUpdate = new DateUpdate { dateTime = clock.GetDateTime() };
        Preferences.SetString(LastUpdateKey, JsonSerializer.Serialize(_lastUpdate, Options));
        Preferences.Save();
    }

    /// <summary>Hours (days included), minutes and seconds, two digits each: 26:03:04.</summary>
    public static string GenerateDisplayTime(TimeSpan time) =>
        Two(time.Hours + 24 * time.Days) + ":" + Two(time.Minutes) + ":" + Two(time.Seconds);

    /// <summary>Seconds and hundredths: 5.25 gives 05:25. A fraction that rounds up to a whole second carries over.</summary>
    public static string GenerateDisplayTime(double totalSeconds)
    {
        var whole = Math.Truncate(totalSeconds);
        var hundredths = Math.Round(totalSeconds - whole, 2, MidpointRounding.ToEven) * 100;
        if (hundredths >= 100)
        {
            whole += 1;
            hundredths -= 100;
        }
        var wholeText = whole.ToString("G15", CultureInfo.InvariantCulture);
        var hundredthsText = Math.Round(hundredths, 9).ToString("G15", CultureInfo.InvariantCulture);
        return (whole > 9 ? "" : "0") + wholeText + ":" + (hundredths > 9 ? "" : "0") + hundredthsText;
    }

    /// <summary>Minutes and seconds, with milliseconds when <paramref name="ms"/>: 75.5 gives 01:15:500 or 01:15.</summary>
    public static string FormatTime(float time, bool ms)
    {
        var t = (int)time;
        var minutes = t / 60;
        var seconds = t % 60;
        if (!ms) return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        var milliseconds = (int)((time - minutes * 60f - seconds) * 1000f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:000}", minutes, seconds, milliseconds);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Log.Info("<Velmar> GamePaused");
            if (_lastUpdate is not null)
            {
                _lastUpdate.dateTime = GetDateTime();
                Log.Error("<Velmar> LastUpdateTime = " + _lastUpdate.dateTime.ToString(Culture));
            }
            // The pause is measured on a monotonic clock: mixing the device clock with the server
            // clock would add their offset on every resume.
            pauseNoted = true;
            pausedTimer = localTimer;
            pausedSeconds = MonotonicSeconds();
        }
        else if (pauseNoted)
        {
            var away = Math.Max(0, MonotonicSeconds() - pausedSeconds);
            // Frames that ran while paused already counted part of the pause.
            if (currentServerTime is not null) localTimer = Math.Max(localTimer, pausedTimer + away);
            pauseNoted = false;
            Log.Info("<Velmar> GameResumed");
        }
        ges_Main.Call("AplicationPaused", [paused]);
    }

    internal static void ResetForTests()
    {
        instance = null;
        _lastUpdate = null;
        DeviceUtcNow = static () => DateTime.UtcNow;
        MonotonicSeconds = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }

    private void GetTimeResponse(string? s)
    {
        Debugger.Log("<ServerTimePinger> [GetTimeResponse] " + s);
        syncAtempts++;
        if (s is null || s.Contains("error", StringComparison.Ordinal))
        {
            Log.Error("<ServerTimePinger> [GetTimeResponse] " + (s ?? "no reply"));
            ReportFailure();
            return;
        }
        // A text without a zone is the server's UTC.
        if (!DateTime.TryParse(s, Culture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
        {
            Log.Error("<ServerTimePinger> [GetTimeResponse] String '" + s + "' was not recognized as a valid DateTime.");
            ReportFailure();
            return;
        }
        currentServerTime = new TimeInfo { currentDateTime = s };
        serverTime = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        // Counting starts again from the new answer; keeping the old count would add it twice.
        localTimer = 0;
        syncAtempts = 0;
        onTimeRequestFinish.Invoke(true);
    }

    private void ReportFailure()
    {
        if (syncAtempts > 1)
        {
            onTimeRequestFinish.Invoke(false);
            return;
        }
        StartTask(TrySyncAgain());
    }

    private IEnumerator TrySyncAgain()
    {
        Debugger.Log("<ServerTimePinger> [TrySyncAgain]");
        yield return Wait.Seconds(1f);
        GetTime();
    }

    private static string Two(int n) => (n < 10 ? "0" : "") + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The backend's time as received.</summary>
    public class TimeInfo
    {
        public string currentDateTime = "";
    }

    /// <summary>The last-update record.</summary>
    public class DateUpdate
    {
        public DateTime dateTime;
    }
}
