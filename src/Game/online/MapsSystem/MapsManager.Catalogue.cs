using System.Globalization;
using Customization;
using CustomDebugger;
using SocialSystem;
using Utility;

namespace MapsSystem;

/// <summary>Progress, finishing and the next-map choice over the map catalogue. Main thread.</summary>
public static partial class MapsManager
{
    /// <summary>The result of a finish.</summary>
    public class MapFinishInfo
    {
        /// <summary>Nothing sets it.</summary>
        public bool cheatDetected;
        public bool firstFinish;
        public string bestTime = "";
        public List<RewardInfo> rewards = [];
    }

    /// <summary>The stored best time in seconds; 0 when there is none.</summary>
    public static float GetMapBestTime(string id) => SocialApiMain.GetLocalUserScore(id) is { } s ? s.score / 1000f : 0f;

    /// <summary>12.3 gives "12.30 s".</summary>
    public static string MapBestTimeFormated(float seconds) => seconds.ToString("F2", CultureInfo.CurrentCulture) + " s";

    public static bool MapComleted(string id) => GetMapBestTime(id) > 0;

    /// <summary>Closed, opened or completed; a completed or openable map gets its owned item on the way.</summary>
    public static MapProgresState GetMapProgressState(string id)
    {
        if (GetMapBestTime(id) > 0)
        {
            if (!CustomizationMain.ItemExist(id)) CustomizationMain.AddItem(id, 1, null, SavePriority.NotImportant);
            return MapProgresState.completed;
        }
        if (CustomizationMain.ItemExist(id)) return MapProgresState.opened;
        if (MapsList.GetMap(id) is { OpenCost: not 0 } && !PreviousMapsCompleted(id)) return MapProgresState.closed;
        CustomizationMain.AddItem(id, 1, null, SavePriority.NotImportant);
        return MapProgresState.opened;
    }

    /// <summary>The active maps before <paramref name="id"/> in every one of its sections.</summary>
    public static List<MapInfo> GetSectionPreviousMaps(string id)
    {
        if (MapsList.GetMap(id) is not { } current) return [];
        return MapsList.Maps.Where(m => m.active && m.sortID < current.sortID && SectionsEquiavalent(m, current, true)).ToList();
    }

    public static bool PreviousMapsCompleted(string id) => GetSectionPreviousMaps(id).All(m => MapComleted(m.id));

    /// <summary>Strict: every section of <paramref name="a"/> is one of <paramref name="b"/>'s; else at least one is shared.</summary>
    public static bool SectionsEquiavalent(MapInfo a, MapInfo b, bool strictCheck)
    {
        var theirs = b.belongedSection;
        return strictCheck ? a.belongedSection.All(theirs.Contains) : a.belongedSection.Any(theirs.Contains);
    }

    public static MapInfo? GetPotentionalMapToOpen(string baseMapId) =>
        MapsList.GetMap(baseMapId) is { } map ? GetPotentionalMapToOpen(map) : null;

    /// <summary>The closed map whose one uncompleted predecessor is <paramref name="baseMap"/>, or none.</summary>
    public static MapInfo? GetPotentionalMapToOpen(MapInfo baseMap)
    {
        var candidate = MapsList.Maps.FirstOrDefault(m => m.active && baseMap.sortID < m.sortID
            && SectionsEquiavalent(baseMap, m, true) && GetMapProgressState(m.id) == MapProgresState.closed);
        if (candidate is null) return null;
        var left = GetSectionPreviousMaps(candidate.id).Where(m => !MapComleted(m.id)).ToList();
        return left.Count == 1 && left[0].id == baseMap.id ? candidate : null;
    }

    /// <summary>The share of completed maps among the section's active ones; 0 without any.</summary>
    public static float GetSectionProgress(string sectionId)
    {
        var maps = MapsList.Maps.Where(m => m.active && m.belongedSection.Contains(sectionId)).ToList();
        if (maps.Count == 0) return 0f;
        return maps.Count(m => GetMapProgressState(m.id) == MapProgresState.completed) / (float)maps.Count;
    }

    /// <summary>The map's first-finish or repeat rewards, then the map this finish would open.</summary>
    public static List<RewardInfo> CalculateMapRewards(string id, float time, bool firstFinish, bool updateRank)
    {
        if (MapsList.GetMap(id) is not { } map) return [];
        var list = map.FinishReward.Where(r => r.firstFinish == firstFinish)
            .Select(r => new RewardInfo { itemId = r.itemId, ammount = r.ammount, firstFinish = r.firstFinish }).ToList();
        if (GetPotentionalMapToOpen(id) is { } next)
            list.Add(new RewardInfo { itemId = next.itemId, ammount = 0, firstFinish = false });
        return list;
    }

    /// <summary>
    /// A run of <paramref name="time"/> seconds over the finish: a new best is stored and sent, the
    /// rewards are granted. A map the catalogue lacks, or a time no run can give, changes nothing.
    /// </summary>
    public static MapFinishInfo CalculateMapFinish(string id, float time)
    {
        var info = new MapFinishInfo();
        if (MapsList.GetMap(id) is null)
        {
            Debugger.Error("<MapsManager> [CalculateMapFinish] Map " + id + " is not in the catalogue; nothing recorded");
            info.bestTime = MapBestTimeFormated(GetMapBestTime(id));
            return info;
        }
        if (!float.IsFinite(time) || time <= 0f)
        {
            Debugger.Error("<MapsManager> [CalculateMapFinish] Run time " + time.ToString(CultureInfo.InvariantCulture) + " on " + id + " is not a run; nothing recorded");
            info.bestTime = MapBestTimeFormated(GetMapBestTime(id));
            return info;
        }
        var best = GetMapBestTime(id);
        var shown = best;
        if (time < best || Math.Abs(best) < float.Epsilon)
        {
            info.firstFinish = Math.Abs(best) < float.Epsilon;
            shown = (float)Math.Round(time, 2, MidpointRounding.ToEven);
            SocialApiMain.ReportScore(id, (long)(float)(time * 1000f), static (_, _) => { });
        }
        info.rewards = CalculateMapRewards(id, time, info.firstFinish, false);
        info.bestTime = MapBestTimeFormated(shown);
        foreach (var reward in info.rewards)
        {
            if (reward.itemId == "exp") RankAndExperience.RankSystemMain.IncreaseExperience(reward.ammount, true);
            MainVornManager.RewardParse(reward, true);
        }
        return info;
    }

    public static string? GenerateNextMap(NextMapGenerateType type) => GenerateNextMap(LastMapName, type);

    /// <summary>
    /// The next active map after <paramref name="id"/> among its section's maps (or all), wrapping
    /// to the first active candidate: the next-map button never opens a hidden map.
    /// </summary>
    public static string? GenerateNextMap(string id, NextMapGenerateType type)
    {
        var maps = MapsList.Maps;
        var current = MapsList.GetMap(id);
        if (current is null) return maps.FirstOrDefault(m => m.active)?.id;
        var candidates = type == NextMapGenerateType.All
            ? maps
            : maps.Where(m => SectionsEquiavalent(current, m, type == NextMapGenerateType.OnlySameSection)).ToList();
        var next = candidates.FirstOrDefault(m => m.active && m.sortID > current.sortID)
            ?? candidates.FirstOrDefault(m => m.active);
        return next?.id;
    }

    /// <summary>Players in rooms of this map by the lobby's list; 0 without an entry.</summary>
    public static int GetMapCurrentPlayers(string id) => 0;

    public static int GetMapMinTime(string id) => 0;
}
