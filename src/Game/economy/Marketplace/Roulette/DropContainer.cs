namespace Marketplace.Roulette;

/// <summary>A row of a case's drop table: the item that drops and its weight.</summary>
public class DropContainer : SectionItemBase
{
    public bool isDefault;

    /// <summary>Tickets the row holds in the draw; 0 or less never drops.</summary>
    public int probability = 1;
}
