using Engine.Objects;
using Engine.Scenes;
using Engine.Storage;

namespace Notification2d;

/// <summary>
/// Badge notices: chains of "/"-separated parts that name a place in the menu from the outside in.
/// Each badge counts the stored chains that hold every part of its key. Kept in the preferences
/// ("Notification2dChains"), one manager per process, surviving scene loads. Main thread.
/// </summary>
public class Notification2dManager : Behaviour
{
    public const string PrefsKey = "Notification2dChains";

    private static Notification2dManager? _instance;

    /// <summary>Set in content; while false every operation does nothing.</summary>
    public bool active;
    public List<string> notificationChains = [];
    public List<NotificationChainElement> chainElementsList = [];

    /// <summary>The manager in use: the first found in the loaded scenes; null when there is none.</summary>
    public static Notification2dManager? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = Finder.First<Notification2dManager>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        // A second manager (the scene that holds one loaded again) leaves the first in charge.
        if (_instance.Exists() && _instance != this) return;
        _instance = this;
        SceneManager.KeepAcrossLoads(GameObject);
        if (active && Preferences.HasKey(PrefsKey)) notificationChains = [.. Preferences.GetString(PrefsKey).Split(';')];
    }

    public static void AddNotificationChain(string chain)
    {
        var m = Instance;
        if (m is null || !m.active || m.notificationChains.Contains(chain)) return;
        m.notificationChains.Add(chain);
        m.Store();
        UpdateChains();
    }

    public static void DisableChain(string key)
    {
        var m = Instance;
        if (m is null || !m.active || m.notificationChains.Count == 0) return;
        m.notificationChains.RemoveAll(chain => CheckChain(chain, key, true));
        m.Store();
        UpdateChains();
    }

    public static void UpdateChains()
    {
        var m = Instance;
        if (m is null || !m.active) return;
        m.chainElementsList.RemoveAll(static e => !e.Exists());
        foreach (var element in m.chainElementsList.ToList()) UpdateChainElement(element);
    }

    /// <summary>Registers a badge; a second badge with the key of a live one is not registered.</summary>
    public static void RegisterChainElement(NotificationChainElement element)
    {
        var m = Instance;
        if (m is null || !m.active) return;
        m.chainElementsList.RemoveAll(static e => !e.Exists());
        if (m.chainElementsList.Any(e => e.key == element.key)) return;
        m.chainElementsList.Add(element);
        UpdateChainElement(element);
    }

    public static void UpdateChainElement(NotificationChainElement element)
    {
        var m = Instance;
        element.DisableUI();
        element.Ammount = 0;
        if (m is null) return;
        foreach (var chain in m.notificationChains)
        {
            if (!CheckChain(chain, element.key, false)) continue;
            element.EnableUI();
            element.Ammount += 1;
        }
    }

    /// <summary>
    /// Whether every part of <paramref name="key"/> equals some part of <paramref name="chain"/> (in any
    /// order); with <paramref name="ifIsLast"/> the two must also end in the same part.
    /// </summary>
    public static bool CheckChain(string chain, string key, bool ifIsLast)
    {
        var keyParts = key.Split('/');
        var chainParts = chain.Split('/');
        foreach (var part in keyParts)
            if (!chainParts.Contains(part)) return false;
        return !ifIsLast || chainParts[^1] == keyParts[^1];
    }

    internal static void ResetForTests() => _instance = null;

    private void Store()
    {
        Preferences.SetString(PrefsKey, string.Join(";", notificationChains));
        Preferences.Save();
    }
}
