using System.Globalization;
using Customization;
using Engine.Objects;
using Engine.UI;
using Helpers;

namespace Marketplace;

/// <summary>A shop tile for a case that also shows how many the player owns and opens one on the roulette.</summary>
public class CaseItemUI : MarketItemUI
{
    /// <summary>Raised with whether at least one case is owned: when the tile is shown and whenever that changes.</summary>
    public BoolEventGroup onItemExist = new();
    public Text? ammountField;

    private bool? shownOwned;

    public override void GenerateUI(object? info)
    {
        base.GenerateUI(info);
        shownOwned = null;
        UpdateAmmount();
    }

    protected override void Update()
    {
        base.Update();
        UpdateAmmount();
    }

    public void UpdateAmmount()
    {
        if (SectionItemInfo is not { } item) return;
        var count = CustomizationMain.ItemCount(item.id);
        if (ammountField.Exists()) ammountField!.Value = count.ToString(CultureInfo.InvariantCulture);
        // Told on a change only: the template's outputs may be delayed ones, which would pile up each frame.
        if (shownOwned == count > 0) return;
        shownOwned = count > 0;
        onItemExist.Invoke(count > 0);
    }

    /// <summary>Opens the case on the roulette strip; nothing while none is owned.</summary>
    public void OpenCase()
    {
        if (SectionItemInfo is { } item) CustomizationUI.OpenCase(item.id);
    }
}
