using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// Process-wide facts and switches the host and the game share: identity, data folder, frame rate,
/// window mode, focus, pause and quit. The host (raylib or headless) reads the switches every frame
/// and reports focus, pause and quit through the <c>Notify</c> methods on the main thread.
/// </summary>
public static class Application
{
    /// <summary>Environment variable that moves the data folder (used before the default).</summary>
    public const string DataDirVariable = "VORN_DATA_DIR";

    /// <summary>Name of the file in the data folder that holds <see cref="DeviceId"/>.</summary>
    public const string DeviceIdFileName = "device-id";

    private static readonly Lock Gate = new();
    // Apart from Gate: the log reads DataPath under its own lock, and the device id logs.
    private static readonly Lock DeviceIdGate = new();
    private static readonly Action<string> DefaultLauncher = LaunchWithoutShell;

    private static string? versionOverride;
    private static string? bundleIdOverride;
    private static string? dataPathOverride;
    private static string? dataPath;
    private static string? deviceId;
    private static string? deviceIdFolder;
    private static int targetFrameRate = 60;
    private static bool quitting;

    /// <summary>Version of the build: the entry assembly's informational version without the "+commit" tail.</summary>
    public static string Version => versionOverride ?? ReadVersion();

    /// <summary>
    /// Bundle id: the entry assembly's <c>[AssemblyMetadata("BundleId", ...)]</c>, else its name.
    /// </summary>
    public static string BundleId => bundleIdOverride ?? ReadBundleId();

    /// <summary>
    /// The folder for everything the game writes (preferences, log, device id, caches): the
    /// <c>VORN_DATA_DIR</c> variable if set, else <c>Vorn</c> under the user's local application data.
    /// Created on first use. Any thread.
    /// </summary>
    public static string DataPath
    {
        get
        {
            lock (Gate)
            {
                if (dataPath is null)
                {
                    var path = Path.GetFullPath(dataPathOverride ?? DefaultDataPath());
                    Directory.CreateDirectory(path);
                    dataPath = path;
                }
                return dataPath;
            }
        }
    }

    /// <summary>Frames per second the host aims for; -1 means as fast as possible. Any value below 1 reads as -1.</summary>
    public static int TargetFrameRate
    {
        get => Volatile.Read(ref targetFrameRate);
        set => Volatile.Write(ref targetFrameRate, value >= 1 ? value : -1);
    }

    /// <summary>Whether frames keep running while the window is unfocused. The host polls it.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>Whether the window covers the screen. The host polls it and applies changes.</summary>
    public static bool FullScreen { get; set; }

    /// <summary>Whether frames wait for the display's refresh. The host polls it and applies changes.</summary>
    public static bool VSync { get; set; }

    /// <summary>Whether the window has input focus, as last reported by the host.</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Whether the game is paused by the platform (minimised, backgrounded), as last reported by the host.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; the host stops after the current frame once it sees it.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Raised on the main thread by the host when focus changes, before the next Update.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised on the main thread by the host when the platform pauses or resumes the game.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Raised on the thread that called <see cref="Quit"/>, once per request.</summary>
    public static event Action? QuitRequested;

    /// <summary>
    /// Raised once on the main thread as the host shuts down, whether after <see cref="Quit"/> or a
    /// closed window. Preferences are saved right after the handlers ran, so values they set are kept.
    /// </summary>
    public static event Action? Quitting;

    /// <summary>
    /// Opens an http or https link in the user's browser. Anything else (other schemes, paths,
    /// text starting with '-') is refused with a warning. Never goes through a shell. Returns whether
    /// the link was handed to the launcher. Any thread.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!IsOpenableUrl(url, out var uri))
        {
            Log.Warning($"OpenURL refused '{url}': only absolute http and https links are opened.");
            return false;
        }
        try
        {
            UrlLauncher(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"OpenURL could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Starts the browser with the link. Replaceable (tests record the links); the argument has
    /// already passed the http/https check.
    /// </summary>
    public static Action<string> UrlLauncher { get; set; } = DefaultLauncher;

    /// <summary>
    /// A random id made on first use and kept in its own file (<c>device-id</c>) in the data folder,
    /// so clearing the preferences keeps it: a version-4 GUID in its lower-case "D" form, 122 bits
    /// from the system's secure random source. Any thread.
    /// </summary>
    public static string DeviceId
    {
        get
        {
            var folder = DataPath;
            lock (DeviceIdGate)
            {
                if (deviceId is null || deviceIdFolder != folder)
                {
                    deviceId = LoadOrCreateDeviceId(folder);
                    deviceIdFolder = folder;
                }
                return deviceId;
            }
        }
    }

    /// <summary>
    /// Makes en-US the culture of the calling thread and the default for every thread, so number
    /// and date text reads the same on every machine. Call once at start, before other threads begin.
    /// </summary>
    public static void UseInvariantEnglishCulture()
    {
        var culture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }

    /// <summary>Asks the host to stop after the current frame. Any thread; later calls do nothing more.</summary>
    public static void Quit()
    {
        lock (Gate)
        {
            if (IsQuitRequested) return;
            IsQuitRequested = true;
        }
        QuitRequested?.Invoke();
    }

    /// <summary>Moves the data folder (null: back to the default). For tests.</summary>
    public static void UseDataPath(string? path)
    {
        lock (Gate)
        {
            dataPathOverride = path;
            dataPath = null;
        }
    }

    /// <summary>Replaces the version and bundle id read from the build (null: read them again). For tests.</summary>
    public static void UseIdentity(string? version, string? bundleId)
    {
        versionOverride = version;
        bundleIdOverride = bundleId;
    }

    /// <summary>Restores every default and drops all handlers. For tests.</summary>
    public static void ResetForTests()
    {
        UseDataPath(null);
        UseIdentity(null, null);
        lock (DeviceIdGate)
        {
            deviceId = null;
            deviceIdFolder = null;
        }
        UrlLauncher = DefaultLauncher;
        TargetFrameRate = 60;
        RunInBackground = false;
        FullScreen = false;
        VSync = false;
        IsFocused = true;
        IsPaused = false;
        IsQuitRequested = false;
        quitting = false;
        FocusChanged = null;
        PauseChanged = null;
        QuitRequested = null;
        Quitting = null;
    }

    /// <summary>The host reports a focus change. Main thread.</summary>
    internal static void NotifyFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>The host reports a platform pause or resume. Main thread.</summary>
    internal static void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    /// <summary>The host reports it is shutting down: raises <see cref="Quitting"/> once, then saves preferences. Main thread.</summary>
    internal static void NotifyQuitting()
    {
        if (quitting) return;
        quitting = true;
        try { Quitting?.Invoke(); }
        finally { Preferences.SaveOnQuit(); }
    }

    internal static bool IsOpenableUrl(string? url, out Uri uri)
    {
        uri = null!;
        // A leading '-' could be read as an option by the launcher; whitespace hides what is opened.
        if (string.IsNullOrEmpty(url) || url[0] == '-' || url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static void LaunchWithoutShell(string url)
    {
        // The link travels as one argument of a known program: no shell parses it.
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
    }

    private static string DefaultDataPath()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment;
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // Without a home folder (some CI users) the temp folder still gives a writable place.
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "Vorn");
    }

    private static string LoadOrCreateDeviceId(string folder)
    {
        var path = Path.Combine(folder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                // The backend takes only ids of the form made below; one written in another GUID form is
                // kept in that form, one that is no random (version 4) GUID is replaced.
                if (Guid.TryParse(text, out var known) && known.Version == 4 && (known.Variant & 0xC) == 0x8) return known.ToString("D");
                Log.Warning($"The device id file {path} does not hold a random id; a new one is made.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device id file {path} can't be read ({e.Message}); a new one is made.");
        }

        var id = Guid.NewGuid().ToString("D");
        try { AtomicFile.Write(path, Encoding.ASCII.GetBytes(id)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id still holds for this session; the next start tries to keep one again.
            Log.Warning($"The device id can't be saved to {path}: {e.Message}");
        }
        return id;
    }

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static string ReadBundleId()
    {
        var assembly = Assembly.GetEntryAssembly();
        var fromMetadata = assembly?.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "BundleId")?.Value;
        return !string.IsNullOrEmpty(fromMetadata) ? fromMetadata : assembly?.GetName().Name ?? "Vorn";
    }
}
