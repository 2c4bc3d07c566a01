using Engine.Objects;
using Engine.Scenes;

namespace Customization;

/// <summary>
/// The customization screen's entry as the owned-items store uses it. The screen itself (its item
/// lists, tabs and tiles) derives its behaviour from here; while no screen is loaded the static calls
/// do nothing.
/// </summary>
public partial class CustomizationUI : Behaviour
{
    private static CustomizationUI? instance;

    /// <summary>The loaded screen, found on first use; null when there is none.</summary>
    public static CustomizationUI? Instance
    {
        get
        {
            if (!instance.Exists()) instance = Finder.First<CustomizationUI>();
            return instance;
        }
    }

    /// <summary>Regenerates the screen's lists; nothing without a screen.</summary>
    public static void Refresh(bool important) => Instance?.RefreshScreen(important);

    /// <summary>Redraws the owned counts and rental times; nothing without a screen.</summary>
    public static void RefreshItemInfoDisplays() => Instance?.RefreshInfoDisplays();

    /// <summary>Shows the tab of a weapon group.</summary>
    public virtual void SelectWeapon(string groupId) { }

    /// <summary>The section ids of the weapon tabs, in tab order.</summary>
    public virtual IReadOnlyList<string> WeaponSectionIDs() => [];

    protected virtual void RefreshScreen(bool important) { }

    protected virtual void RefreshInfoDisplays() { }

    internal static void ResetForTests() => instance = null;
}
