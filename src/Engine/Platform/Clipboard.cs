namespace Engine.Platform;

/// <summary>The system clipboard. The window host installs <see cref="Writer"/>; without a host, text goes nowhere.</summary>
public static class Clipboard
{
    /// <summary>Puts text on the clipboard. Main thread.</summary>
    public static Action<string>? Writer { get; set; }

    public static void SetText(string text) => Writer?.Invoke(text);
}
