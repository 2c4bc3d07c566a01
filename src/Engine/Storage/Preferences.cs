using Engine.Platform;

namespace Engine.Storage;

/// <summary>
/// Int, float and string values by key, kept in <c>prefs.json</c> in <see cref="Application.DataPath"/>.
/// The file is read on first use; changes stay in memory until <see cref="Save"/> or quit, and every
/// write replaces the file atomically, so a crash leaves the previous file intact. An unreadable file
/// is moved aside as <c>prefs.json.corrupt-&lt;UTC time&gt;</c>, logged, and the store starts empty.
/// Every member is safe from any thread.
/// </summary>
public static class Preferences
{
    private static readonly Lock Gate = new();
    private static PreferenceStore? store;
    private static string? folder;

    /// <summary>The file the store reads and writes.</summary>
    public static string FilePath => Current.FilePath;

    public static void SetInt(string key, int value) => Current.Set(key, value);

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> if there is none or it holds another type.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Current.Get(key, defaultValue);

    public static void SetFloat(string key, float value) => Current.Set(key, value);

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> if there is none or it holds another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Current.Get(key, defaultValue);

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Current.Set(key, value);
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> if there is none or it holds another type.</summary>
    public static string GetString(string key, string defaultValue = "") => Current.Get(key, defaultValue);

    /// <summary>Whether <paramref name="key"/> holds a value of any type.</summary>
    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    /// <summary>Removes every value (the device id lives elsewhere and stays).</summary>
    public static void DeleteAll() => Current.DeleteAll();

    /// <summary>
    /// Writes the values to disk now if they changed. A failure is logged (the values stay in memory
    /// and are written on the next save); returns whether the file is up to date.
    /// </summary>
    public static bool Save() => Current.Save();

    /// <summary>
    /// The save made as the application quits (called by <see cref="Application"/> after its
    /// <c>Quitting</c> handlers). Does nothing if the store was never used.
    /// </summary>
    public static void SaveOnQuit()
    {
        PreferenceStore? s;
        lock (Gate) s = store;
        if (s is { IsLoaded: true }) s.Save();
    }

    /// <summary>
    /// Drops the values in memory, unsaved, and reads from <paramref name="path"/> on next use (null:
    /// the data folder as it is then). Tests use it to simulate a restart.
    /// </summary>
    public static void UseFolder(string? path)
    {
        lock (Gate)
        {
            folder = path;
            store = null;
        }
    }

    /// <summary>Hook run between the flush and the rename of every save; tests throw from it. Null to clear.</summary>
    internal static Action? BeforeRename
    {
        get => Current.BeforeRename;
        set => Current.BeforeRename = value;
    }

    private static PreferenceStore Current
    {
        get
        {
            lock (Gate) return store ??= new PreferenceStore(folder ?? Application.DataPath);
        }
    }
}
