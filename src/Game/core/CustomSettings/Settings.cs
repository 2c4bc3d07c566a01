/*
 * Keeps one instance, made on first access from the saved text, with missing keys filled in from
 * the defaults. SetSetting changes a record in place, tells the listeners, calls the bus and then
 * writes the whole list to preferences. Listeners sit in a static list apart from the instance; a
 * newly registered one is first replayed the current values, and those that report themselves gone
 * are dropped at the next registration or change.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using CustomDebugger;
using Engine.Storage;
using GlobalEventSystem;

namespace CustomSettings;

/// <summary>
/// The player's settings: floats by key, saved as JSON under "SavedSettings" and completed from
/// the defaults asset. Changes go to every listener and onto the bus as "CustomSettingsUpdate".
/// Main thread only.
/// </summary>
public class Settings
{
    public const string PrefsKey = "SavedSettings";
    public const string UpdateEvent = "CustomSettingsUpdate";

    /// <summary>
    /// The records hold their data in public fields, which the serializer skips unless told
    /// otherwise.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private static Settings? _instance;
    public List<SettingContainer> settingsList = [];
    private static readonly List<ISettingChangeListener> listeners = [];

    public static List<SettingContainer> SettingsList => Instance.settingsList;

    private static Settings Instance => _instance ??= Initialize();

    public static Settings Initialize()
    {
        var made = new Settings();
        List<SettingContainer>? saved = null;
        if (Preferences.HasKey(PrefsKey))
        {
            var text = Preferences.GetString(PrefsKey);
            try
            {
                saved = JsonSerializer.Deserialize<SavedForm>(text, Json)?.settingsList;
            }
            catch (JsonException e)
            {
                // An unreadable text must not take every setting down with it; the defaults stand.
                Debugger.Error("<Settings> [Initialize] Saved settings unreadable, defaults used: " + e.Message);
            }
        }
        made.settingsList = GenerateSettingsList(saved);
        return made;
    }

    /// <summary>The saved records in their order, then every default whose key they lack.</summary>
    public static List<SettingContainer> GenerateSettingsList(List<SettingContainer>? start)
    {
        var result = new List<SettingContainer>();
        if (start is not null) result.AddRange(start.Where(static s => s is not null));
        var known = new HashSet<string>(result.Select(static s => s.key), StringComparer.Ordinal);
        // Defaults are copied into new records, because SetSetting writes in place and would
        // otherwise alter the loaded asset.
        foreach (var d in SettingGroups.DefaultSettings)
            if (!known.Contains(d.key)) result.Add(new SettingContainer { key = d.key, value = d.value });
        return result;
    }

    public static SettingContainer? GetSetting(string key) => SettingsList.FirstOrDefault(s => s.key == key);

    public static void SetSetting(string key, float value)
    {
        listeners.RemoveAll(static l => l.CheckNull());
        var setting = GetSetting(key);
        // An unknown key ends here: nothing is stored, announced or saved.
        if (setting is null) return;
        // Setting 0.5 over 0.5 gives false, yet listeners are still called and the list is saved.
        var changed = Math.Abs(setting.value - value) > float.Epsilon;
        // Stored before the calls, so a listener that reads the setting back sees the new value.
        setting.value = value;
        // A listener may register another while it is told.
        foreach (var l in listeners.ToArray()) l.SettingChanged(key, value, changed);
        ges_Main.Call(UpdateEvent, [key, value, changed]);
        Save();
    }

    public static void RegisterListener(ISettingChangeListener listener)
    {
        // Removing first keeps a listener that registers twice from being told twice.
        listeners.Remove(listener);
        listeners.Add(listener);
        listeners.RemoveAll(static l => l.CheckNull());
        // The replay passes false, so events marked onlyForce stay silent during registration.
        foreach (var s in SettingsList.ToArray()) listener.SettingChanged(s.key, s.value, false);
    }

    public static void Reset()
    {
        // Starting from null also discards saved keys that the defaults lack.
        Instance.settingsList = GenerateSettingsList(null);
        Save();
    }

    public static void Save()
    {
        Preferences.SetString(PrefsKey, JsonSerializer.Serialize(new SavedForm { settingsList = SettingsList }, Json));
        Preferences.Save();
    }

    internal static int ListenerCount => listeners.Count;

    internal static void ResetForTests()
    {
        _instance = null;
        listeners.Clear();
    }

    private sealed class SavedForm
    {
        [JsonPropertyName("settingsList")]
        public List<SettingContainer>? settingsList;
    }
}
