using Helpers;
using Utility;

namespace Customization;

/// <summary>A part that hands its item id on to scene events.</summary>
public class CurrentItemDisplay : CustomContainer
{
    public BoolEventGroup onActivate = new();
    public StringVelmarEvent onInitialized = new();

    public override Types UpdateItem(string generatorId, string info, bool isInicializator)
    {
        Activate();
        onInitialized.Invoke(info);
        return Types.Others;
    }

    public override void Activate() => onActivate.Invoke(true);

    public override void Deactivate() => onActivate.Invoke(false);
}
