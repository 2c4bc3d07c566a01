using CustomDebugger;

/// <summary>
/// The operations a "CallEvent" item action may run: filled by the game's own code, by class and
/// operation name. Item-action texts come from tables the backend may replace, so nothing outside
/// this list can be reached by them.
/// </summary>
public static class CallEventRegistry
{
    private static readonly Dictionary<string, Action> Known = new(StringComparer.Ordinal)
    {
        ["Customization.CustomizationMain.UpdateTemporaryItems"] = Customization.CustomizationMain.UpdateTemporaryItems,
    };

    private static readonly Dictionary<string, Action> entries = new(Known, StringComparer.Ordinal);

    /// <summary>Allows <paramref name="className"/>.<paramref name="operation"/> to be named by item actions.</summary>
    public static void Register(string className, string operation, Action run) => entries[Key(className, operation)] = run;

    public static bool Contains(string className, string operation) => entries.ContainsKey(Key(className, operation));

    /// <summary>Runs the registered operation; any other name is logged and refused.</summary>
    public static bool TryRun(string className, string operation)
    {
        if (!entries.TryGetValue(Key(className, operation), out var run))
        {
            Debugger.Error("<CallEventRegistry> [TryRun] " + className + "." + operation + " is not an operation item actions may call; refused");
            return false;
        }
        run();
        return true;
    }

    internal static void ResetForTests()
    {
        entries.Clear();
        foreach (var (k, v) in Known) entries[k] = v;
    }

    private static string Key(string className, string operation) => className + "." + operation;
}
