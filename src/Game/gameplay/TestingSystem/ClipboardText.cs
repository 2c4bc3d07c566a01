namespace TestingSystem;

/// <summary>
/// Where copied text goes: the system clipboard, or <see cref="Writer"/> in its place when one is
/// set; the last text is kept either way.
/// </summary>
public static class ClipboardText
{
    public static Action<string>? Writer { get; set; }

    public static string Last { get; private set; } = "";

    public static void Set(string text)
    {
        Last = text;
        (Writer ?? Engine.Platform.Clipboard.SetText)(text);
    }

    internal static void ResetForTests()
    {
        Writer = null;
        Last = "";
    }
}
