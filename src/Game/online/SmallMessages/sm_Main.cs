using System.Globalization;
using CustomDebugger;
using Engine.UI;
using GlobalEventSystem;
using MultiplierSystem;
using MultiplierSystem.ChatSystem;

namespace SmallMessages;

/// <summary>Turns another player's finish into a line of the room chat. Listens while an <see cref="UI.sm_UIController"/> exists.</summary>
public static class sm_Main
{
    /// <summary>Longest player name shown in a finish line; a longer one is cut.</summary>
    public const int MaxNameLength = 24;

    /// <summary>Longest run time a finish line shows; a longer one is not a run.</summary>
    public const float MaxRunSeconds = 86400f;

    /// <summary>Seconds a sender's next finish line waits for; a peer can't fill the chat with them.</summary>
    public const float MinInterval = 2f;

    private static readonly Dictionary<int, float> lastLine = [];
    private static bool listening;

    /// <summary>Where a finish line goes: the room chat, as a line of the game's own.</summary>
    public static Action<string> Post { get; set; } = DefaultPost;

    private static void DefaultPost(string line) => ChatingManager.SendMessage(MessageType.eventMessage, line, null);

    /// <summary>The clock the interval counts on; tests set their own.</summary>
    public static Func<float> Now { get; set; } = static () => Engine.Runtime.Time.RealtimeSinceStartup;

    public static void Init()
    {
        if (listening) return;
        listening = true;
        ges_Main.AddListener(sm_Mono.FinishedEvent, UserFinishedMap);
    }

    public static void DeInit()
    {
        if (!listening) return;
        listening = false;
        ges_Main.RemoveListener(sm_Mono.FinishedEvent, UserFinishedMap);
        lastLine.Clear();
    }

    /// <summary>The chat line of a finish: the name escaped and cut, the time with two decimals.</summary>
    public static string FinishLine(string nickName, float seconds) =>
        "<color=yellow>" + RichText.Escape(Cut(nickName)) + "</color> finished map in " + seconds.ToString("0.00", CultureInfo.InvariantCulture);

    private static string Cut(string name) => name.Length > MaxNameLength ? name[..MaxNameLength] : name;

    private static void UserFinishedMap(object[] data, string key)
    {
        if (data is not [UserInfo sender, string text])
        {
            Debugger.Warning("<sm_Main> [UserFinishedMap] An announcement without a sender and a time was dropped");
            return;
        }
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !float.IsFinite(seconds) || seconds <= 0f || seconds > MaxRunSeconds)
        {
            Debugger.Warning("<sm_Main> [UserFinishedMap] Player " + sender.id + " sent a finish time that is not a run time; dropped");
            return;
        }
        var now = Now();
        if (lastLine.TryGetValue(sender.id, out var last) && now - last < MinInterval)
        {
            Debugger.Warning("<sm_Main> [UserFinishedMap] Player " + sender.id + " announced again within " + MinInterval + " s; dropped");
            return;
        }
        lastLine[sender.id] = now;
        Post(FinishLine(sender.name, seconds));
    }

    internal static void ResetForTests()
    {
        DeInit();
        Now = static () => Engine.Runtime.Time.RealtimeSinceStartup;
        Post = DefaultPost;
    }
}
