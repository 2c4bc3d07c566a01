using System.Globalization;
using Engine.Assets;
using Engine.Objects;
using Utility;

namespace RankAndExperience;

/// <summary>Shows a rank, the experience within it and the rank icon through its events: the player's own, or a total received from another player.</summary>
public class RankSystemMono : Behaviour
{
    public const string IconFolder = "UI/Ranks/";

    public SpriteVelmarEvent onRankImageUpdate = new();
    public StringVelmarEventFormated onRankUpdate = new();
    public StringVelmarEventFormated onExpUpdate = new();

    protected override void Start()
    {
        if (!MultiplierSystem.MultiplierMainManager.IsInRoom) Generate();
    }

    /// <summary>The player's own rank; returns the experience as its record's text.</summary>
    public string Generate()
    {
        var exp = RankSystemMain.CurrentExperience;
        var (rank, local) = Own(exp);
        Show(rank, local);
        return exp.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Another player's total: shown only, never taken as the player's own rank; text that is not a number is dropped.</summary>
    public void GenerateFromString(string? sync)
    {
        if (string.IsNullOrEmpty(sync)) return;
        if (!float.TryParse(sync, NumberStyles.Float, CultureInfo.InvariantCulture, out var exp) || !float.IsFinite(exp) || exp < 0)
        {
            CustomDebugger.Debugger.Warning("<RankSystemMono> [GenerateFromString] Experience '" + sync + "' is not a number; not shown");
            return;
        }
        var (rank, local) = RankSystemMain.RankOf(exp);
        Show(rank, local);
    }

    /// <summary>The player's own total: the rank statics follow it.</summary>
    public void UpdateEvents(float exp)
    {
        var (rank, local) = Own(exp);
        Show(rank, local);
    }

    private static (int, int) Own(float exp)
    {
        var rank = RankSystemMain.CalculateRank(exp);
        return (rank, RankSystemMain.LocalExperience);
    }

    private void Show(int rank, int local)
    {
        onRankUpdate.Invoke(rank.ToString(CultureInfo.InvariantCulture));
        onExpUpdate.Invoke(local.ToString(CultureInfo.InvariantCulture), RankSystemMain.NextRankExperience(rank).ToString(CultureInfo.InvariantCulture));
        if (RankSystemMain.RankInfo(rank) is { } info && Icon(info) is { } sprite) onRankImageUpdate.Invoke(sprite);
    }

    /// <summary>The rank's icon sprite, or none when the content has no picture for it.</summary>
    public static Sprite? Icon(Rank rank) =>
        rank.iconName.Length == 0 ? null : Resources.Load(IconFolder + rank.iconName, typeof(Sprite)) as Sprite;
}
