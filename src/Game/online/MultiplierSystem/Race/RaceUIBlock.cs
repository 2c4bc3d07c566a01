using Engine.UI;
using MapsSystem;

namespace MultiplierSystem;

/// <summary>One race room of the list: its name, its map and how many play in it.</summary>
public class RaceUIBlock : SectionBlock
{
    public Text? roomNameField;
    public Text? mapField;
    public Text? playersCount;

    /// <summary>What picking the room opens; none: the race window's join form.</summary>
    public Action<RaceRoomInfo>? onSelect;

    private RaceRoomInfo? roomInfo;

    public RaceRoomInfo? RoomInfo => roomInfo;

    public override void GenerateUI(object? info)
    {
        var wanted = info as RaceRoomInfo;
        // A room that left the list between listing and filling leaves the tile empty.
        roomInfo = wanted is null ? null : MultiplierMainManager.RaceRoomsList.FirstOrDefault(r => r.id == wanted.id);
        if (roomInfo is null) return;
        // The name was typed by another player: shown as text, never as markup.
        if (roomNameField is not null) roomNameField.Value = RichText.Escape(roomInfo.displayName.Length > 0 ? roomInfo.displayName : roomInfo.id) + (roomInfo.hasPassword ? "  [locked]" : "");
        if (mapField is not null)
            mapField.Value = MapsList.GetMap(roomInfo.mapId) is { } map ? RichText.Escape(map.displayName is { Length: > 0 } n ? n : map.id) : "";
    }

    // Listeners added in code stay with the object they were added to, so each copy of the tile
    // template wires its own button.
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(SelectThis);

    protected override void Update()
    {
        if (roomInfo is null || playersCount is null) return;
        // The list is replaced on every lobby update; the count follows the current entry.
        var current = MultiplierMainManager.RaceRoomsList.FirstOrDefault(r => r.id == roomInfo.id) ?? roomInfo;
        playersCount.Value = RaceScreen.Players(current.players);
    }

    public void SelectThis()
    {
        RaceRoomsManager.targetRoomInfo = roomInfo;
        if (roomInfo is null) return;
        if (onSelect is not null) onSelect(roomInfo);
        else Engine.Scenes.Finder.First<RaceScreen>()?.Select(roomInfo);
    }
}
