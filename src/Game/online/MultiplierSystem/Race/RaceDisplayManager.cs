using System.Globalization;
using Engine.Objects;
using Engine.UI;
using Helpers;

namespace MultiplierSystem;

/// <summary>
/// The race display of the level: the round's state panels with the countdown, and the lists of
/// racers and spectators with their times. Shows nothing until a race state exists.
/// </summary>
public class RaceDisplayManager : SectionFilterManager
{
    public const string RacersSection = "Racers";
    public const string SpectatorsSection = "Spectators";
    public const string WinsFormat = "{0} wins!\n Round ends in: {1}";

    /// <summary>One panel, shown while the race is in its state.</summary>
    public class RaceStateDisplay
    {
        public RaceGameManager.RaceState state;
        public GameObject? panel;
        public Text? field;
        public string prefix = "";

        public void Refresh(string value, RaceGameManager.RaceState current)
        {
            var shown = current == state;
            if (panel is not null && panel.ActiveSelf != shown) panel.SetActive(shown);
            if (shown && field is not null) field.Value = prefix + value;
        }
    }

    public List<RaceStateDisplay> displays = [];

    protected override void Awake()
    {
        if (MultiplierMainManager.currentMode != RoomType.race) GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (RaceGameManager.Info is not { } info) return;
        Refresh();
        var value = StateText(info);
        foreach (var d in displays) d.Refresh(value, info.state);
    }

    /// <summary>The countdown, or in FirstFinished who won and the countdown to the round's end.</summary>
    public static string StateText(RaceGameManager.RaceInfo info)
    {
        var left = info.TimeLeftToStart;
        var countdown = info.state != RaceGameManager.RaceState.WaitingMinPlayers && left >= 0 ? ServerTimePinger.GenerateDisplayTime(left) : "";
        if (info.state != RaceGameManager.RaceState.FirstFinished) return countdown;
        // Names come from other players: drawn as text, never as markup.
        var winner = info.participants.Count > 0 ? RichText.Escape(info.participants[0].name) : "";
        return string.Format(CultureInfo.InvariantCulture, WinsFormat, winner, countdown);
    }

    public override List<object> GetSectionItems(string sectionID)
    {
        if (RaceGameManager.Info is not { } info) return [];
        return sectionID switch
        {
            RacersSection => [.. info.participants.Where(static p => !p.spectator)],
            SpectatorsSection => [.. info.participants.Where(static p => p.spectator)],
            _ => [.. info.participants],
        };
    }
}
