using CustomDebugger;

namespace MultiplierSystem.ChatSystem;

/// <summary>
/// The room chat's last messages. Kept locally for now; the room package that carries them to
/// the other players comes with the room state.
/// </summary>
public static class ChatingManager
{
    public const int MaxMessages = 20;

    public sealed record Message(MessageType type, int id, string message, UserInfo? sender);

    private static readonly List<Message> messages = [];
    private static int lastId;

    public static IReadOnlyList<Message> Messages => messages;

    public static void SendMessage(MessageType messageType, string message, UserInfo? sender)
    {
        messages.Add(new Message(messageType, ++lastId, message, sender));
        if (messages.Count > MaxMessages) messages.RemoveRange(0, messages.Count - MaxMessages);
        Debugger.Log("<ChatingManager> [SendMessage] " + message);
    }

    internal static void ResetForTests()
    {
        messages.Clear();
        lastId = 0;
    }
}
