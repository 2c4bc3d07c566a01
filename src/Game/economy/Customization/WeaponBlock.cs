using Engine.Animation;
using Engine.Objects;

namespace Customization;

/// <summary>A hand item's place on the hands: it shows its item only while the hands manager has it activated.</summary>
public class WeaponBlock : ResourceGeneratingItem
{
    /// <summary>The hands' animations while this block is active; none keeps the current ones.</summary>
    public AnimatorController? animatorController;

    public bool activated;

    public override Types UpdateItem(string generatorId, string info, bool isInicializator) =>
        activated ? base.UpdateItem(generatorId, info, isInicializator) : Types.Others;

    public override void Activate() => activated = true;

    public override void Deactivate()
    {
        activated = false;
        CancelLoad();
        if (content is not null && content.ChildCount > 0) EngineObject.DetachAndDestroy(content.GetChild(0).GameObject);
    }
}
