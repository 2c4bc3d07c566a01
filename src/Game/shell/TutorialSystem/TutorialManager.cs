using System.Globalization;
using Engine.Objects;
using Engine.Storage;
using Game;
using Helpers;
using RankAndExperience;

namespace TutorialSystem;

/// <summary>
/// The tutorial's state: at most one step is required at a time (the lowest priority among the
/// unfinished steps whose trigger holds), and the blocks of its current micro-step are shown.
/// Finished steps are remembered across runs.
/// </summary>
public static class TutorialManager
{
    public const string SettingsPath = "TutorialSettings";
    public const string SkippedKey = "SkippedTutorialSteps";

    public class TutorialGroup
    {
        public string key = "";
        public List<TutorialBlock> blocks = [];
    }

    private static TutorialSettings? _tutorialSettings;
    private static List<string>? skippedSteps;
    private static int microStep;
    private static int shownRank = -1;
    private static bool? newPlayer;

    public static readonly List<TutorialGroup> tutorialGroups = [];

    public static string? LastResponse { get; set; }

    public static int MicroStep => microStep;

    public static TutorialSettings? TutorialSettings
    {
        get
        {
            if (_tutorialSettings is null || _tutorialSettings.IsDestroyed) _tutorialSettings = GameAssets.Load<TutorialSettings>(SettingsPath);
            return _tutorialSettings;
        }
        set => _tutorialSettings = value;
    }

    public static List<string> SkippedSteps => skippedSteps ??= Preferences.HasKey(SkippedKey)
        ? [.. Preferences.GetString(SkippedKey).Split('/', StringSplitOptions.RemoveEmptyEntries)]
        : [];

    public static bool Finished => SkippedSteps.Count == (TutorialSettings?.tutorialSteps.Count ?? 0);

    /// <summary>
    /// A player the tutorial is for: one the backend didn't know this run, one who has earned no
    /// experience yet (an offline fresh install never hears from the backend), or one who has
    /// already finished a step here (the backend's "new" holds for the first run only).
    /// </summary>
    public static bool IsNewPlayer => StatesBasedActionController.IsNewUser
        // Taken once a run, so the experience of the first finish doesn't end the tutorial halfway.
        || (newPlayer ??= SkippedSteps.Count > 0 || RankSystemMain.CurrentExperience <= 0);

    public static TutorialStep? RequiredStep
    {
        get
        {
            var settings = TutorialSettings;
            if (settings is null || !settings.isActive) return null;
            if (!settings.isTestMode && !IsNewPlayer) return null;
            TutorialStep? candidate = null;
            foreach (var step in settings.tutorialSteps)
            {
                if (SkippedSteps.Any(done => step.key.Contains(done, StringComparison.Ordinal))) continue;
                if (!Available(step)) continue;
                if (candidate is null || step.priority < candidate.priority) candidate = step;
            }
            return candidate;
        }
    }

    private static bool Available(TutorialStep step) => step.activationTrigger switch
    {
        StepActivationTrigger.UserLevelAchived => int.TryParse(step.value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var rank)
            && PlayerRank >= rank,
        StepActivationTrigger.OnResponse => LastResponse is { } r && r.Contains(step.key, StringComparison.Ordinal),
        _ => false,
    };

    // The rank the experience gives, also where no rank display has worked it out yet this run.
    private static int PlayerRank => Math.Max(RankSystemMain.CurrentRank, RankSystemMain.RankOf(RankSystemMain.CurrentExperience).Rank);

    public static void RegisterBlock(TutorialBlock block)
    {
        foreach (var key in block.keys)
        {
            TutorialGroup? group = null;
            foreach (var g in tutorialGroups)
            {
                g.blocks.RemoveAll(b => !b.Exists());
                if (g.key == key)
                {
                    group = g;
                    break;
                }
            }
            if (group is null) tutorialGroups.Add(new TutorialGroup { key = key, blocks = [block] });
            else
            {
                if (!group.blocks.Contains(block)) group.blocks.Add(block);
                UpdateBlocksUI();
            }
        }
        UpdateBlocksUI();
    }

    /// <summary>
    /// Refreshes the blocks once after the rank changed, so a step that a new rank makes available
    /// shows without waiting for a block to register. Blocks call it every frame.
    /// </summary>
    public static void RefreshIfRankChanged()
    {
        if (PlayerRank == shownRank) return;
        UpdateBlocksUI();
    }

    public static void UpdateBlocksUI()
    {
        shownRank = PlayerRank;
        var step = RequiredStep;
        var microKey = step is null ? null : step.key + "_" + microStep.ToString(CultureInfo.InvariantCulture);
        foreach (var group in tutorialGroups)
        {
            group.blocks.RemoveAll(b => !b.Exists());
            var show = microKey is not null && microKey.Contains(group.key, StringComparison.Ordinal);
            foreach (var block in group.blocks.ToArray()) block.Vizualizate(show);
        }
    }

    public static void SkipStep(TutorialStep step)
    {
        microStep = 0;
        if (!SkippedSteps.Contains(step.key))
        {
            SkippedSteps.Add(step.key);
            Preferences.SetString(SkippedKey, string.Join("/", SkippedSteps));
            Preferences.Save();
        }
        UpdateBlocksUI();
    }

    public static void IncreaseMicroStep()
    {
        if (RequiredStep is not { } step) return;
        microStep++;
        if (microStep < step.microStepsCount) UpdateBlocksUI();
        else SkipStep(step);
    }

    public static void SetMicroStep(TutorialBlock block, int value)
    {
        if (RequiredStep is not { } step || value != microStep + 1) return;
        if (!block.keys.Any(k => k.Contains(step.key, StringComparison.Ordinal))) return;
        microStep = value;
        if (microStep < step.microStepsCount) UpdateBlocksUI();
        else SkipStep(step);
    }

    internal static void ResetForTests()
    {
        _tutorialSettings = null;
        skippedSteps = null;
        microStep = 0;
        shownRank = -1;
        newPlayer = null;
        tutorialGroups.Clear();
        LastResponse = null;
    }
}
