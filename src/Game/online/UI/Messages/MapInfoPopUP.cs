using System.Globalization;
using Engine.Objects;
using Engine.UI;
using MapsSystem;
using RaceRoomsManager = MultiplierSystem.RaceRoomsManager;
using Utility;

namespace UI.Messages;

/// <summary>
/// The map pop-up: the map's icon, the best time and the world record, the rewards the next finish
/// brings, the lock or finished mark, and (race template) the room's name and password fields.
/// Its additional information is [map, progress state, race room entry or null].
/// </summary>
public class MapInfoPopUP : InfoPopUP
{
    public const string CompletedIconName = "comleted_icon";

    public IconGenerator? mapIcon;
    public Image? comletedIcon;
    public Image? lockedIcon;
    public List<GameObject> lockedRenderers = [];
    public Text? bestScoreField;
    public RewardsDisplay? rewardsDisplay;
    public InputField? roomDisplayName;
    public GameObject? roomPasswordField;

    private MapInfo? localInfo;

    public MapInfo? LocalInfo => localInfo;

    public override void UpdateFunctionality(object[] infos)
    {
        if (infos is not { Length: >= 2 } || infos[0] is not MapInfo map || infos[1] is not MapProgresState state) return;
        localInfo = map;
        var room = infos.Length > 2 ? infos[2] as List<string> : null;
        if (roomDisplayName is not null)
        {
            RaceRoomsManager.enteredRoomName = "";
            RaceRoomsManager.enteredRoomPassword = "";
            if (room is { Count: >= 2 })
            {
                roomDisplayName.Interactable = false;
                // Shown, not typed: the name typed for a new room stays empty.
                roomDisplayName.SetTextWithoutNotify(room[0]);
                roomPasswordField?.SetActive(room[1].Length > 0);
            }
        }
        comletedIcon?.GameObject.SetActive(false);
        mapIcon?.UpdateIcon(map.iconGenerateType, map.iconType, map.iconName);
        if (bestScoreField is not null)
        {
            var best = MapsManager.GetMapBestTime(map.id);
            bestScoreField.Value = "Personal Best: " + best.ToString(CultureInfo.InvariantCulture) + "\nWorld Record:...";
            MapsManager.TryGetMapWorldRecord(map.id, (record, _) =>
            {
                // The answer can come after the pop-up closed, or after it moved on to another map.
                if (!this.Exists() || !bestScoreField.Exists() || localInfo != map) return;
                bestScoreField.Value = "Personal Best: " + MapsManager.MapBestTimeFormated(best) + "\nWorld Record: " + record;
            });
        }
        if (room is null)
        {
            foreach (var locked in lockedRenderers) locked.SetActive(state == MapProgresState.closed);
            if (state == MapProgresState.completed && comletedIcon is not null)
            {
                comletedIcon.GameObject.SetActive(true);
                comletedIcon.Sprite = IconsLoader.GetIcon(IconType.UIElements, CompletedIconName);
            }
        }
        rewardsDisplay?.UpdateDisplay(MapsManager.CalculateMapRewards(map.id, 0f, state != MapProgresState.completed, false));
    }

    /// <summary>The map's board; bound to the template's board button.</summary>
    public void TryShowLeaderboard()
    {
        if (localInfo is not null) SocialSystem.LBDisplay.ShowLeaderboard(localInfo.id);
    }

    public void UpdateRoomName(string value) => RaceRoomsManager.enteredRoomName = value;

    public void UpdateRoomPassword(string value) => RaceRoomsManager.enteredRoomPassword = value;
}
