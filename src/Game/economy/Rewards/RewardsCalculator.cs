using Engine.Objects;
using Engine.UI;
using MapsSystem;

/// <summary>
/// The results panel: scores the run through the map service once per run, shows the rewards and
/// the run, best and world-record times, and reports the finish to analytics.
/// </summary>
public class RewardsCalculator : Behaviour
{
    public const string NoRecord = "-.-";

    public Text? currentProgressTime;
    public Text? bestProgressTime;
    public Text? worldRecordProgressTime;
    public Text? parTime;
    public UI.Messages.RewardsDisplay? rewardsDisplay;
    public Text? rankText;

    /// <summary>The rank's icon beside the rank line; hidden when the rank has no picture.</summary>
    public Image? rankIcon;

    /// <summary>The last finish, for the panel and tests; none until a finish.</summary>
    public MapsManager.MapFinishInfo? lastFinish;

    private bool calculated;

    /// <summary>
    /// Bound to the finish; a finish gate touched again in the same run grants nothing more. In a race
    /// room the race decides whether a finish counts (none does before the start or from a spectator),
    /// and scores it through <see cref="RaceFinishCounted"/>.
    /// </summary>
    public void CalculateRewards()
    {
        if (MultiplierSystem.RaceGameManager.Instance is not null) return;
        Calculate();
    }

    /// <summary>The race's word on the local player's finish: only a counted one is scored.</summary>
    public void RaceFinishCounted(bool counted)
    {
        if (counted) Calculate();
    }

    private void Calculate()
    {
        if (!IsActiveAndEnabled || calculated) return;
        calculated = true;
        var map = MapsManager.LastMapName;
        var time = Gameplay.GameplayManager.GameProgressTime;
        var finish = lastFinish = MapsManager.CalculateMapFinish(map, time);
        rewardsDisplay?.UpdateDisplay(finish.rewards);
        // The run as the board records it (whole milliseconds), so a new best reads the same on every line.
        if (currentProgressTime is not null) currentProgressTime.Value = MapsManager.MapBestTimeFormated((long)(float)(time * 1000f) / 1000f);
        if (bestProgressTime is not null) bestProgressTime.Value = MapsManager.MapBestTimeFormated(MapsManager.GetMapBestTime(map));
        if (parTime is not null)
            parTime.Value = MapsList.GetMap(map) is { parTime: > 0 } info ? MapsManager.MapBestTimeFormated(info.parTime) : NoRecord;
        if (worldRecordProgressTime is not null) worldRecordProgressTime.Value = NoRecord;
        var target = worldRecordProgressTime;
        MapsManager.TryGetMapWorldRecord(map, (info, _) =>
        {
            if (target is not null && target.Exists()) target.Value = info?.ToString() ?? NoRecord;
        });
        if (rankText is not null) rankText.Value = RankLine();
        ShowRankIcon();
        AppMetricaStratum.am_Stratum.Event("Maps", "Finish", map);
    }

    /// <summary>"Rank 2 Runner · 30 / 200 XP"; the top rank shows its experience alone.</summary>
    public static string RankLine()
    {
        var rank = RankAndExperience.RankSystemMain.CalculateRank(RankAndExperience.RankSystemMain.CurrentExperience);
        var name = RankAndExperience.RankSystemMain.RankInfo(rank)?.displayName ?? "";
        var next = RankAndExperience.RankSystemMain.NextRankExperience(rank);
        var local = RankAndExperience.RankSystemMain.LocalExperience;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        return string.Format(ci, "Rank {0} {1} · {2}", rank + 1, name, next > 0 ? string.Format(ci, "{0} / {1} XP", local, next) : string.Format(ci, "{0} XP", local)).Replace("  ", " ", StringComparison.Ordinal);
    }

    private void ShowRankIcon()
    {
        if (rankIcon is null) return;
        var rank = RankAndExperience.RankSystemMain.RankInfo(RankAndExperience.RankSystemMain.RankOf(RankAndExperience.RankSystemMain.CurrentExperience).Rank);
        var sprite = rank is null ? null : RankAndExperience.RankSystemMono.Icon(rank);
        rankIcon.Sprite = sprite;
        rankIcon.Enabled = sprite is not null;
    }

    /// <summary>A new run may finish again.</summary>
    public void Restart() => calculated = false;

    /// <summary>The board of the map just finished.</summary>
    public void ShowBoard() => SocialSystem.LBDisplay.ShowLeaderboard(MapsManager.LastMapName);

    /// <summary>The next map of the catalogue after the one just finished.</summary>
    public void LoadNext() => MapsManager.LoadNext();
}
