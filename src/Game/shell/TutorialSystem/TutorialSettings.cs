using Engine.Assets;

namespace TutorialSystem;

public enum StepActivationTrigger
{
    UserLevelAchived = 0,
    OnResponse = 1,
}

/// <summary>One guided step: required while its trigger holds, until it is finished.</summary>
public class TutorialStep
{
    public string key = "";
    public StepActivationTrigger activationTrigger;

    /// <summary>For <see cref="StepActivationTrigger.UserLevelAchived"/>: the lowest rank, as a whole number.</summary>
    public string value = "";

    /// <summary>Lower comes first.</summary>
    public int priority;

    /// <summary>The step finishes when its micro-step counter reaches this.</summary>
    public int microStepsCount = 1;
}

/// <summary>The tutorial's settings asset ("TutorialSettings").</summary>
public class TutorialSettings : DataAsset
{
    public bool isActive = true;

    /// <summary>Runs the tutorial for every player, not only new ones.</summary>
    public bool isTestMode;

    public List<TutorialStep> tutorialSteps = [];
}
