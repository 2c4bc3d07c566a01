using Engine.UI;
using Helpers;
using Utility;

namespace MultiplierSystem;

/// <summary>One participant of the race list: name, last time and a racer or spectator icon.</summary>
public class ParticipantUI : SectionBlock
{
    public Text? lastTimeField;

    private string? shownIcon;

    public override void GenerateUI(object? info)
    {
        if (info is not RaceGameManager.Participant p)
            throw new ArgumentException("Tile " + Name + " shows race participants", nameof(info));
        if (headerField is not null) headerField.Value = RichText.Escape(p.name);
        if (lastTimeField is not null) lastTimeField.Value = ServerTimePinger.GenerateDisplayTime(p.lastTime);
        // Refilled every frame: the icon is looked up only when it changes.
        var icon = p.spectator ? "spectator_icon" : "players_icon";
        if (icon == shownIcon) return;
        shownIcon = icon;
        UpdateIcon(IconGenerateType.fromAtlas, IconType.UIElements, icon);
    }
}
