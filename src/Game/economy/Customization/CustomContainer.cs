namespace Customization;

/// <summary>Base of the concrete parts: its values are the items equipped in its group.</summary>
public class CustomContainer : CustomizableItem
{
    public override List<string> AvailableValues
    {
        get => CustomizationMain.GetSelectedItems(groupId, false).Distinct(StringComparer.Ordinal).ToList();
        set => base.AvailableValues = value;
    }
}
