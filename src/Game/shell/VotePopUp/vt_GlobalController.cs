using Engine.Objects;

namespace UI.VotePopUp;

/// <summary>Offers the rate prompt when its scene starts; it shares the run's one launch with the menu.</summary>
public class vt_GlobalController : Behaviour
{
    protected override void Start() => vt_Main.Launch();
}
