using Customization;
using Engine.Objects;

namespace Marketplace.Roulette;

/// <summary>
/// The case panel: shows the drop in the reward pop-up, with "Spin Again" while cases remain, and
/// closes. The back key reaches it like a pop-up's, also during a spin, when its buttons take no clicks.
/// </summary>
public class ZelkRouleteUI : RouletteSpinner, UI.IBackKeyHandler
{
    public UI.BackKeyLayer BackLayer => UI.BackKeyLayer.PopUp;

    public bool WantsBack => GameObject.ActiveInHierarchy;

    public void OnBack() => OnBackButtonPressed();

    protected override void OnEnable()
    {
        base.OnEnable();
        UI.BackKey.Register(this);
    }

    protected override void OnDisable()
    {
        UI.BackKey.Unregister(this);
        base.OnDisable();
    }

    public override void SetDrop(DropContainer drop)
    {
        TakeItem(drop);
        var buttons = new List<(string Label, Action Run)>();
        if (CustomizationMain.ItemCount(blockId) > 0 && repeatSpinAction is { } again) buttons.Add(("Spin Again", again));
        MarketplaceUI.Instance?.ShowReward(drop.BaseItem, "Reward:", drop.displayName, buttons);
        Destroy(GameObject);
    }

    /// <summary>
    /// Closes the panel. During a spin or its reveal the drop (already granted) is shown at once,
    /// so leaving early skips the animation and loses nothing.
    /// </summary>
    public void OnBackButtonPressed()
    {
        if ((Spinning || Revealing) && Drop is { } drop)
        {
            velocity = 0;
            StopAllTasks();
            SetDrop(drop);
            return;
        }
        Destroy(GameObject);
    }
}
