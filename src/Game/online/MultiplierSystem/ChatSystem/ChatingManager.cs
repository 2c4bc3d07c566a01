using System.Text.Json;
using CustomDebugger;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Storage;
using GlobalEventSystem;
using Realtime.Client;

namespace MultiplierSystem.ChatSystem;

/// <summary>
/// The room's text chat: the last 20 lines as one room package. Posting publishes a new version of
/// the list; every client that sees lines it did not have announces them on the event bus. Lines
/// from peers are checked where the package arrives (<see cref="CheckPeerPackage"/>): a player line
/// must come from its sender, lines are cut to <see cref="MaxContentLength"/>, each sender is held
/// to a rate, and the lines already listed cannot be rewritten.
/// </summary>
public class ChatingManager : Behaviour, IRoomUpdateListener
{
    public class Message
    {
        public MessageType messageType;
        public int messageId;
        public UserInfo? sender;
        public string content = "";
    }

    public class MessagesStorage
    {
        public List<Message> messages = [];
    }

    public const string PackageId = "MessagesStorage";
    public const string ActivationKey = "ChatActivationState";
    public const int MessagesLimit = 20;

    /// <summary>Longest line, in characters; the whole list travels with every post.</summary>
    public const int MaxContentLength = 160;

    /// <summary>Longest sender name shown, in characters.</summary>
    public const int MaxNameLength = 32;

    /// <summary>Lines one sender may add: a burst, refilled at <see cref="LinesPerSecond"/>.</summary>
    public const double LineBurst = 5;

    public const double LinesPerSecond = 1;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, MaxDepth = 8 };
    private static readonly Random ids = new();
    private static readonly Dictionary<int, (double Tokens, double Refill)> rates = [];
    private static readonly RoomUpdatesController.InfoPackage sendingPackage = new() { id = PackageId };
    private static ChatingManager? _instance;

    public List<RoomType> controlledRoomTypes = [RoomType.race, RoomType.standardMP, RoomType.ofline];

    private MessagesStorage? _data;

    public static ChatingManager? Instance => _instance.Exists() ? _instance : _instance = Finder.First<ChatingManager>();

    public static bool Available => Instance is { } c && c.controlledRoomTypes.Contains(MultiplierMainManager.currentMode);

    /// <summary>Whether the player has the chat panel on; absent counts as on.</summary>
    public static bool Activated
    {
        get => !Preferences.HasKey(ActivationKey) || Preferences.GetInt(ActivationKey) == 1;
        set
        {
            Preferences.SetInt(ActivationKey, value ? 1 : 0);
            Preferences.Save();
        }
    }

    /// <summary>The local list, oldest first; empty without a chat in the scene.</summary>
    public static MessagesStorage Data
    {
        get => Instance is { } c ? c._data ??= new MessagesStorage() : new MessagesStorage();
        set
        {
            if (Instance is { } c) c._data = value;
        }
    }

    protected override void Start() => RoomUpdatesController.RegisterListener(this);

    public List<RoomType> ControlledRoomTypes() => controlledRoomTypes;

    public bool CheckNull() => !this.Exists();

    /// <summary>Posts one line. A player line longer than the limit is cut, and a local player who
    /// posts faster than the others accept is told no (false) rather than dropped by every peer.</summary>
    public static bool SendMessage(MessageType _messageType, string message, UserInfo? sender)
    {
        if (_messageType == MessageType.playerMessage && sender is not null && !TakeRate(sender.id))
        {
            Debugger.Warning("<ChatingManager> [SendMessage] Too many lines; this one was not sent");
            return false;
        }
        var local = Data.messages;
        if (local.Count >= MessagesLimit) local.RemoveAt(0);
        int id;
        do id = ids.Next(0, int.MaxValue);
        while (local.Exists(m => m.messageId == id));
        var line = new Message
        {
            messageType = _messageType,
            messageId = id,
            sender = sender is null ? null : new UserInfo(sender.id, Cut(sender.name, MaxNameLength)),
            content = Cut(message, MaxContentLength),
        };
        var outgoing = new MessagesStorage { messages = [.. local, line] };
        Debugger.Log("<ChatingManager> [SendMessage] " + line.content);
        sendingPackage.value = JsonSerializer.Serialize(outgoing, Json);
        RoomUpdatesController.UpdatePackage(sendingPackage, Instance);
        return true;
    }

    public bool RoomInfoUpdated(RoomUpdatesController.Info info, bool firstInitialization)
    {
        var package = info.packages.Find(static p => p.id == PackageId);
        if (package is null) return false;
        if (Parse(package.value) is not { } received) return false;
        _data ??= new MessagesStorage();
        var known = _data.messages.Select(static m => m.messageId).ToHashSet();
        if (received.messages.Count == _data.messages.Count && received.messages.TrueForAll(m => known.Contains(m.messageId))) return true;
        var fresh = received.messages.Where(m => !known.Contains(m.messageId)).ToList();
        _data = received;
        if (!Available) return true;
        ges_Main.Call("UpdateChatMessageList", []);
        if (firstInitialization) return true;
        foreach (var m in fresh) ges_Main.Call("GetChatMessage", [m.sender?.name ?? "", m.content]);
        return true;
    }

    /// <summary>
    /// A chat list a peer published. Lines already listed here keep their listed form; each new line
    /// must be a player line of the sender itself (its name is the one the server knows) or an event
    /// line, no longer than the limit, and within the sender's rate. Lines that fail are dropped and
    /// logged, and the package is rewritten to what passed; false drops the whole package.
    /// </summary>
    public static bool CheckPeerPackage(RoomUpdatesController.InfoPackage package, MessageInfo info)
    {
        if (Parse(package.value, cut: false) is not { } received)
            return PeerCheck.Refuse(info.SenderActor, PackageId, "sent an unreadable chat list");
        var local = Data.messages.ToDictionary(static m => m.messageId);
        var kept = new List<Message>();
        var seen = new HashSet<int>();
        foreach (var m in received.messages.TakeLast(MessagesLimit))
        {
            if (!seen.Add(m.messageId)) continue;
            if (local.TryGetValue(m.messageId, out var listed))
            {
                kept.Add(listed);
                continue;
            }
            if (Why(m, info) is { } why)
            {
                PeerCheck.Refuse(info.SenderActor, PackageId, why);
                Debugger.Log("<ChatingManager> A line from actor " + info.SenderActor + " was dropped: " + why);
                continue;
            }
            kept.Add(m);
        }
        received.messages = kept;
        package.value = JsonSerializer.Serialize(received, Json);
        return true;
    }

    private static string? Why(Message m, MessageInfo info)
    {
        if (m.content is null || m.content.Length > MaxContentLength) return "sent a line over " + MaxContentLength + " characters";
        if (m.messageType == MessageType.playerMessage)
        {
            if (m.sender is null || m.sender.id != info.SenderActor) return "posted a line in another player's name";
            m.sender.name = Cut(info.Sender?.NickName ?? "", MaxNameLength);
        }
        else if (m.messageType == MessageType.eventMessage) m.sender = null;
        else return "sent a line of unknown type " + (int)m.messageType;
        return TakeRate(info.SenderActor) ? null : "posts lines faster than " + LinesPerSecond + " a second";
    }

    private static bool TakeRate(int actor)
    {
        var now = Time.UnscaledTimeAsDouble;
        var (tokens, refill) = rates.TryGetValue(actor, out var r) ? r : (LineBurst, now);
        tokens = Math.Min(LineBurst, tokens + Math.Max(0, now - refill) * LinesPerSecond);
        var ok = tokens >= 1;
        rates[actor] = (ok ? tokens - 1 : tokens, now);
        return ok;
    }

    private static MessagesStorage? Parse(string? text, bool cut = true)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var s = JsonSerializer.Deserialize<MessagesStorage>(text, Json);
            if (s is null) return null;
            s.messages ??= [];
            s.messages.RemoveAll(static m => m is null);
            // Even the master's full state is held to the list's size and the line length.
            if (s.messages.Count > MessagesLimit) s.messages.RemoveRange(0, s.messages.Count - MessagesLimit);
            foreach (var m in s.messages)
            {
                m.content ??= "";
                if (!cut) continue;
                m.content = Cut(m.content, MaxContentLength);
                if (m.sender is not null) m.sender.name = Cut(m.sender.name, MaxNameLength);
            }
            return s;
        }
        catch (JsonException e)
        {
            Debugger.Warning("<ChatingManager> Unreadable chat list: " + e.Message);
            return null;
        }
    }

    private static string Cut(string? text, int length) =>
        text is null ? "" : text.Length <= length ? text : text[..length];

    internal static void ResetForTests()
    {
        _instance = null;
        rates.Clear();
        VoiceChatManager.ResetForTests();
    }
}
