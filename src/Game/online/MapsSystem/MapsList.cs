using Engine.Mathematics;

namespace MapsSystem;

public enum MapProgresState
{
    closed = 0,
    opened = 1,
    completed = 2,
}

public enum NextMapGenerateType
{
    OnlySameSection = 0,
    CommonSection = 1,
    All = 2,
}

/// <summary>One catalogue map: its id is its scene, its board and the owned item that marks it opened.</summary>
public class MapInfo : SectionItemBase
{
    public List<RewardInfo> FinishReward = [];

    /// <summary>Soft currency for early access; 0 is a free map.</summary>
    public int OpenCost;

    /// <summary>The par time in seconds shown beside the best time; 0 when the map has none.</summary>
    public float parTime;

    /// <summary>The fastest finish a race on this map can take, in seconds; a faster one is refused. 0: the race's own floor.</summary>
    public float raceFloor;
}

public class SectioColorInfo
{
    public string id = "";
    public Color color = new(1f, 1f, 1f);
}

/// <summary>The map catalogue ("MapsList"); the stored order is the order in use.</summary>
public class MapsList : SortedScriptable
{
    public const string Path = "MapsList";

    public List<MapInfo> maps = [];
    public List<SectioColorInfo> sectioColors = [];

    private static readonly Dictionary<string, Color> _sectionColors = new(StringComparer.Ordinal);

    public static MapsList? Storage => GetStorage<MapsList>(Path);

    public static List<MapInfo> Maps => Storage?.maps ?? [];

    public static MapInfo? GetMap(string? id) => id is null ? null : Maps.FirstOrDefault(m => m.id == id);

    /// <summary>Section colours; the first entry of an id wins for the life of the process.</summary>
    public static Dictionary<string, Color> SectionColors
    {
        get
        {
            foreach (var entry in Storage?.sectioColors ?? [])
                _sectionColors.TryAdd(entry.id, entry.color);
            return _sectionColors;
        }
    }

    private static readonly (string Section, int First, int Later)[] DefaultCosts =
        [("beginner", 50, 1), ("easy", 80, 5), ("medium", 100, 10), ("hard", 150, 20)];

    /// <summary>The default reward amount for a map of <paramref name="sections"/>; a content-editing aid.</summary>
    public static int GenerateDefaultCost(List<string> sections, bool firstFinsh)
    {
        foreach (var (section, first, later) in DefaultCosts)
            if (sections.Contains(section)) return firstFinsh ? first : later;
        CustomDebugger.Debugger.Error("wrong_section" + string.Join(", ", sections));
        return 0;
    }

    public override void Sort() => maps.Sort(new ItemComparer());

    internal static void ResetColorsForTests() => _sectionColors.Clear();
}
