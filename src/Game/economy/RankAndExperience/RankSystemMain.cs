using System.Globalization;
using Utility;

namespace RankAndExperience;

/// <summary>The player's experience (the save record "current_exp") and the rank it gives. Main thread.</summary>
public static class RankSystemMain
{
    public const string ExperienceKey = "current_exp";

    public class DirtyValue
    {
        public float value;
        public bool dirty = true;
    }

    private static DirtyValue? _currentExp;
    private static int _currentRank;

    /// <summary>Experience within the current rank, set by <see cref="CalculateRank"/>.</summary>
    public static int LocalExperience;

    public static int CurrentRank
    {
        get => _currentRank;
        set => _currentRank = value;
    }

    public static float CurrentExperience
    {
        get
        {
            if (_currentExp is null) _currentExp = new DirtyValue { value = Read(SavingStorage.TryGetValue(ExperienceKey)) };
            else if (_currentExp.dirty && SavingStorage.TryGetValue(ExperienceKey) is { } record)
            {
                _currentExp.value = Read(record);
                _currentExp.dirty = false;
            }
            return _currentExp.value;
        }
    }

    /// <summary>The new total; saved only with <paramref name="updateSavedData"/>.</summary>
    public static float IncreaseExperience(float value, bool updateSavedData)
    {
        var total = CurrentExperience + value;
        if (!updateSavedData) return total;
        SavingStorage.Save(new SaveContainer(ExperienceKey, total.ToString(CultureInfo.InvariantCulture)), SavePriority.NotImportant, false);
        if (_currentExp is not null) _currentExp.dirty = true;
        return total;
    }

    /// <summary>The rank of <paramref name="exp"/>; sets <see cref="CurrentRank"/> and <see cref="LocalExperience"/>. For the player's own total only.</summary>
    public static int CalculateRank(float exp)
    {
        var (rank, local) = RankOf(exp);
        CurrentRank = rank;
        LocalExperience = local;
        return rank;
    }

    /// <summary>The rank and the experience within it of any total; changes nothing, so showing another player's rank leaves the player's own alone.</summary>
    public static (int Rank, int Local) RankOf(float exp)
    {
        var ranks = RanksData.Ranks;
        var local = float.IsFinite(exp) ? (int)Math.Clamp(MathF.Truncate(exp), int.MinValue, int.MaxValue) : 0;
        var rank = 0;
        while (local >= 1 && rank + 1 < ranks.Count && local >= ranks[rank + 1].border)
        {
            local -= ranks[rank + 1].border;
            rank++;
        }
        return (rank, local);
    }

    /// <summary>The border of the rank after <paramref name="currentRank"/>; 0 at the top.</summary>
    public static int NextRankExperience(int currentRank)
    {
        var ranks = RanksData.Ranks;
        return currentRank + 1 >= 0 && currentRank + 1 < ranks.Count ? ranks[currentRank + 1].border : 0;
    }

    public static int RequiredExperience => NextRankExperience(CurrentRank);

    /// <summary>The rank at <paramref name="index"/>; past the end the last one; none for an empty ladder.</summary>
    public static Rank? RankInfo(int index)
    {
        var ranks = RanksData.Ranks;
        if (ranks.Count == 0) return null;
        return ranks[Math.Clamp(index, 0, ranks.Count - 1)];
    }

    /// <summary>A record edited into something that is not a number reads as 0 experience, logged; the record stays for the next save to replace.</summary>
    private static float Read(SaveContainer? record)
    {
        if (record is null) return 0f;
        if (float.TryParse(record.info, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)) return value;
        CustomDebugger.Debugger.Error("<RankSystemMain> [CurrentExperience] The record " + ExperienceKey + " holds '" + record.info + "', not a number; read as 0");
        return 0f;
    }

    internal static void ResetForTests()
    {
        _currentExp = null;
        _currentRank = 0;
        LocalExperience = 0;
    }
}
