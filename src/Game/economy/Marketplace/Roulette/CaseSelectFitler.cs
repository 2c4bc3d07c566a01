using Engine.Objects;
using System.Globalization;
using Engine.UI;

namespace Marketplace.Roulette;

/// <summary>A tab of the cases screen; its section id is the case's id and it shows how many the player owns.</summary>
public class CaseSelectFitler : SectionFilterBlock
{
    public Text? casesAmmount;

    public override void UpdateFilterInfo(object? info)
    {
        if (casesAmmount.Exists() && info is int count) casesAmmount!.Value = count.ToString(CultureInfo.InvariantCulture);
    }
}
