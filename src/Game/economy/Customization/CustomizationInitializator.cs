namespace Customization;

/// <summary>
/// Re-dresses the figures after skins or kits change. The starting-items step and the figures'
/// loaders listen here; until they exist nothing does.
/// </summary>
public static partial class CustomizationInitializator
{
    /// <summary>Raised on the main thread when the figures are to show the equipped items again.</summary>
    public static event Action? Refreshed;

    public static void Refresh() => Refreshed?.Invoke();

    internal static void ResetForTests() => Refreshed = null;
}
