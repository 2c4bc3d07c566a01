namespace Customization;

/// <summary>
/// Announces a change of the equipped selection. The equipped-look views listen here; until they
/// exist nothing does.
/// </summary>
public static partial class IsSelectedItem
{
    /// <summary>Raised on the main thread after the selection changed.</summary>
    public static event Action? SelectionChanged;

    public static void Changed() => SelectionChanged?.Invoke();

    internal static void ResetForTests() => SelectionChanged = null;
}
