namespace TestingSystem;

/// <summary>
/// Where copied text goes: the host installs <see cref="Writer"/> when it has a clipboard; the
/// last text is kept either way.
/// </summary>
public static class ClipboardText
{
    public static Action<string>? Writer { get; set; }

    public static string Last { get; private set; } = "";

    public static void Set(string text)
    {
        Last = text;
        Writer?.Invoke(text);
    }

    internal static void ResetForTests()
    {
        Writer = null;
        Last = "";
    }
}
