using AppMetricaStratum;
using Engine.Objects;
using Engine.UI;
using Helpers;
using MultiplierSystem;
using Utility;
using Utility.Extensions;

namespace MapsSystem;

/// <summary>
/// One map's tile: its name and icon, the colour of its first section, the best time, the players
/// on it now (multiplayer tiles), a lock on a closed map and its price. Selecting it opens the
/// map's pop-up, whose button plays, makes or joins a race room, or unlocks the map.
/// </summary>
public partial class MapBlock : SectionBlock
{
    /// <summary>How a tile's map is launched.</summary>
    public enum Type
    {
        singleplayer = 0,
        multiplayer = 1,
        raceMapSelect = 2,
        raceMapJoin = 3,
    }

    public const string LockIconName = "lock_map_icon";

    public GameObject? footerPanel;
    public Text? time;
    public Text? playersCount;
    public Image? blockIcon;
    public List<Image> difficultyRenderers = [];
    public BoolEventGroup onCompleted = new();
    public Type type = Type.singleplayer;

    /// <summary>The price of a closed map; absent on tiles that don't show one.</summary>
    public Text? priceField;

    protected MapProgresState progresState = MapProgresState.closed;

    public MapInfo? MapInfo { get; set; }

    public MapProgresState ProgresState => progresState;

    public override void GenerateUI(object? info)
    {
        if (info is not MapInfo map) throw new ArgumentException("A map tile shows a map, not a " + (info?.GetType().Name ?? "missing item"), nameof(info));
        MapInfo = map;
        if (map.BaseItem is { } item) base.GenerateUI(item);
        else if (headerField is not null) headerField.Value = map.displayName;
        if (map.belongedSection.Count > 0 && MapsList.SectionColors.TryGetValue(map.belongedSection[0], out var colour))
            foreach (var image in difficultyRenderers) image.Color = colour;
        if (time is not null)
        {
            var best = MapsManager.GetMapBestTime(map.id);
            time.Transform.Parent?.GameObject.SetActive(best > 0);
            if (best > 0) time.Value = MapsManager.MapBestTimeFormated(best);
        }
        progresState = MapsManager.GetMapProgressState(map.id);
        onCompleted.Invoke(progresState == MapProgresState.completed);
        if (blockIcon is not null)
        {
            var closed = progresState == MapProgresState.closed;
            blockIcon.GameObject.SetActive(closed);
            if (closed) blockIcon.Sprite = IconsLoader.GetIcon(IconType.UIElements, LockIconName);
        }
        if (priceField is not null)
        {
            var forSale = progresState == MapProgresState.closed && map.OpenCost > 0;
            priceField.GameObject.SetActive(forSale);
            if (forSale) priceField.Value = "Unlock for " + map.OpenCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Pinned maps first, then the busier ones.</summary>
    public override int SortCoef => MapInfo is null ? 0 : MapInfo.AlwaysOnTop ? -1000 : -MapsManager.GetMapCurrentPlayers(MapInfo.id);

    protected override void Update() => RefreshFrame();

    /// <summary>Multiplayer tiles follow the lobby's player counts: the footer shows with a best time or players.</summary>
    protected virtual void RefreshFrame()
    {
        if (type != Type.multiplayer || MapInfo is null) return;
        var best = MapsManager.GetMapBestTime(MapInfo.id);
        var players = MapsManager.GetMapCurrentPlayers(MapInfo.id);
        footerPanel?.SetActive(best > 0 || players > 0);
        if (players > 0) playersCount.GenerateValue(players);
        playersCount?.Transform.Parent?.GameObject.SetActive(players > 0);
    }

    /// <summary>Bound to the tile's button.</summary>
    public void SelectThis()
    {
        if (MapInfo is not null) SelectThis(MapInfo);
    }

    /// <summary>
    /// Every tile opens the map's pop-up: its records, the rewards of the next finish, and the one
    /// button that plays or, for a closed map, unlocks it. Played straight from the tile, a closed
    /// map would be played without being bought.
    /// </summary>
    public virtual void SelectThis(MapInfo target)
    {
        am_Stratum.Event("Maps", "Select", target.id);
        if (type == Type.raceMapSelect) RaceRoomsManager.targetRoomInfo = null;
        GeneratePopUP(target, null);
    }

    /// <summary>Buys early access; the pop-up opens again with its play button once it is bought.</summary>
    public void TryUnlock()
    {
        if (MapInfo is not { } map) return;
        MapsManager.TryUnlockMap(map, _ =>
        {
            progresState = MapProgresState.opened;
            if (this.Exists()) SelectThis(map);
        }, _ =>
        {
            if (this.Exists()) SelectThis(map);
        });
    }
}
