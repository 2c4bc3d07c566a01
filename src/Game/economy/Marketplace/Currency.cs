namespace Marketplace;

/// <summary>A live balance.</summary>
public class Currency
{
    public CostType type;
    public int value;

    /// <summary>The balance is to be read again from the save at the next read.</summary>
    public bool isDirty = true;
}
