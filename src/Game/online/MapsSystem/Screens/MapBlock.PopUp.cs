using System.Globalization;
using Marketplace;
using UI.Messages;
using Utility;

namespace MapsSystem;

public partial class MapBlock
{
    public const string MapPopUp = "MapInfoPopUp";
    public const string RacePopUp = "RaceCreateRoom";
    public const string EnergyIconName = "health_icon_micro";
    public const string SoftIconName = "soft";

    /// <summary>The play button's word on single and multiplayer tiles.</summary>
    public const string PlayLabel = "PLAY";

    /// <summary>The play energy a launch costs: the size of the "PlayEnergy" change; 0 without one.</summary>
    public static float PlayEnergyCost =>
        CurrencyStorage.Storage?.disposeEvents.FirstOrDefault(e => e.id == "PlayEnergy") is { } change ? Math.Abs((float)change.value) : 0f;

    /// <summary>The pop-up's one button for this tile: play (or a race room) with its energy cost, or unlock a closed map.</summary>
    public MessageButton PopUpButton(MapInfo targetMap)
    {
        var button = new MessageButton { isCloseButton = true };
        if (progresState != MapProgresState.closed || type == Type.raceMapJoin)
        {
            var cost = PlayEnergyCost;
            var label = type switch { Type.raceMapSelect => "Create Room", Type.raceMapJoin => "Join Room", _ => PlayLabel };
            if (cost > 0) label += " <color=\"#E26E6E\">" + cost.ToString(CultureInfo.InvariantCulture) + "</Color>";
            button.name = label;
            button.icon = cost > 0 ? IconsLoader.GetIcon(IconType.MarketItem, EnergyIconName) : null;
            var mode = type;
            button.messageDelegate = () => MapsManager.LauncGame(targetMap, mode);
        }
        else
        {
            button.name = "<color=\"#00FA9A\">UNLOCK NOW</Color> " + targetMap.OpenCost.ToString(CultureInfo.InvariantCulture);
            button.icon = IconsLoader.GetIcon(IconType.MarketItem, SoftIconName);
            button.messageDelegate = TryUnlock;
        }
        return button;
    }

    /// <summary>Opens the map's pop-up; <paramref name="optional"/> is a race room's name and password, or null.</summary>
    public InfoPopUP? GeneratePopUP(MapInfo targetMap, List<string>? optional)
    {
        var race = type is Type.raceMapSelect or Type.raceMapJoin;
        return MessageManager.GenerateMessage(targetMap.displayName, "", [PopUpButton(targetMap)], false, static () => { }, 0f,
            race ? RacePopUp : MapPopUp, [targetMap, progresState, optional!]);
    }
}
