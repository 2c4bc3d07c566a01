namespace RankAndExperience;

/// <summary>One rung of the ladder: <see cref="border"/> is the experience from the rank before it to this one.</summary>
public class Rank : BaseItem
{
    public int border;
}

/// <summary>The rank ladder ("RanksData"); a rank number is an index into <see cref="ranks"/>.</summary>
public class RanksData : SortedScriptable
{
    public const string Path = "RanksData";

    public List<Rank> ranks = [];

    public static RanksData? Storage => GetStorage<RanksData>(Path);

    public static List<Rank> Ranks => Storage?.ranks ?? [];
}
