/*
 * Draws a tip from the tips asset and puts its message in the text and its icon kind into the
 * AtlasIconsInitialiser, at start or when LoadTips is called.
 */
using CustomDebugger;
using Engine.Objects;
using Engine.UI;

namespace Loading.Tips;

/// <summary>Shows a random tip and an icon of the tip's kind on a loading screen.</summary>
public class TipsLoader : Behaviour
{
    public bool loadOnStart = true;
    public Tips? tips;
    public Text? tipsText;
    public AtlasIconsInitialiser? iconInitialiser;

    protected override void Start()
    {
        if (loadOnStart) LoadTips();
    }

    public void LoadTips()
    {
        if (!tipsText.Exists())
        {
            Debugger.Error("[TipsLoader] <LoadTips>: Tips text not initialised, please set it in editor. Returning...");
            return;
        }
        // A missing asset or an empty list leaves the text and icon as they were.
        if (tips?.GetTip() is not { } tip) return;
        if (iconInitialiser.Exists()) iconInitialiser.InitialiseImage(tip.iconType);
        tipsText.Value = tip.message;
    }
}
