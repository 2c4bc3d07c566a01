/*
 * Hides its visuals on start, announces its response key, then registers under its group keys with
 * the static manager, which calls back to show or hide it. The per-frame update only lets the
 * manager notice a rank change. Micro-step calls are passed on to the manager, which holds all
 * progress.
 */
using Engine.Objects;
using Engine.UI;
using Helpers;

namespace TutorialSystem;

/// <summary>A hint, arrow or highlight of the tutorial: shown while its group key matches the required step's micro-step.</summary>
public class TutorialBlock : Behaviour
{
    /// <summary>Announced when the block starts; empty for none.</summary>
    public string responseKey = "";
    public List<string> keys = [];
    public BoolEventGroup vizualization = new();

    private bool VizualizateValue;

    protected override void Start() => OnStart();

    protected override void Update() => TutorialManager.RefreshIfRankChanged();

    public void OnStart()
    {
        // Hide first: registering below refreshes the blocks at once and may show this one. The
        // response is set before that so the same refresh sees it.
        vizualization.Invoke(false);
        if (responseKey.Length > 0) TutorialManager.LastResponse = responseKey;
        if (keys.Count > 0) Initialize(keys);
    }

    public void Initialize(List<string> Keys)
    {
        keys = Keys;
        TutorialManager.RegisterBlock(this);
    }

    public void Vizualizate(bool value)
    {
        // Latches: hiding the block later leaves GetCondition true.
        if (value) VizualizateValue = true;
        vizualization.Invoke(value);
    }

    public void MicroStepIncrease() => TutorialManager.IncreaseMicroStep();

    public void SkipCurrentStep()
    {
        if (TutorialManager.RequiredStep is { } step) TutorialManager.SkipStep(step);
    }

    public void SetMicroStep(int value) => TutorialManager.SetMicroStep(this, value);

    public void InvokeButton(Button button) => button.OnClick.Invoke();

    public bool GetCondition() => VizualizateValue;
}
