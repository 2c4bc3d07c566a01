using System.Globalization;
using CustomDebugger;
using Engine.Objects;
using Engine.Platform;
using Engine.Storage;

namespace PrefsClearing;

/// <summary>Wipes the preferences once when an install older than <see cref="ClearOn"/> is upgraded.</summary>
public class pc_Controller : Behaviour
{
    public const string VersionKey = "prev_version";

    public int ClearOn = 49;

    protected override void Awake()
    {
        if (!Preferences.HasKey(VersionKey))
        {
            Clear();
            return;
        }
        var stored = Preferences.GetString(VersionKey);
        // A whole-number version below ClearOn is stored by the clearing itself; without this
        // check such a build would wipe the player's data on every launch.
        if (stored == Application.Version) return;
        if (int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) && number < ClearOn) Clear();
    }

    public void Clear()
    {
        Preferences.DeleteAll();
        Preferences.SetString(VersionKey, Application.Version);
        Debugger.Log("<pc_Controller> [PrefsClearing] Player Prefs Cleared");
    }
}
