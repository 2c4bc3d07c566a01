using Engine.Objects;

namespace SmallMessages.UI;

/// <summary>Switches the finish announcements on for its lifetime.</summary>
public class sm_UIController : Behaviour
{
    protected override void Start() => sm_UIMain.Init(this);

    protected override void OnDestroy()
    {
        if (sm_UIMain.Controller == this) sm_UIMain.DeInit();
    }
}
