using Customization;
using DataManagingSystem;

namespace Marketplace;

/// <summary>A row of the currency table: its type, starting balance (<see cref="Currency.value"/>), bounds and growth rules.</summary>
public class CurrencyInfo : Currency, ISorted
{
    public int sortId;
    public int minValue;

    /// <summary>Highest balance; 0 or less means no upper bound.</summary>
    public int maxValue;

    /// <summary>Kept with the row; nothing here reads it.</summary>
    public TimeSpan lastUnlimTime;
    public List<CurrencyGrowth> changes = [];

    /// <summary>
    /// Whether the player owns the unlimited item of this currency (its name + "_unlim", rented or
    /// not); asked only while the row is dirty. The "_unlim" binding follows it both ways, so the
    /// display goes off again when the item is gone.
    /// </summary>
    public bool IsUnlim
    {
        get
        {
            if (!isDirty) return false;
            var id = CurrencyMain.Id(type) + "_unlim";
            var owned = CustomizationMain.ItemExist(id) || CustomizationMain.ItemExist(id + CustomizationMain.TempSuffix);
            DataManager.UpdateData(id, owned);
            return owned;
        }
    }

    /// <summary>Runs the growth rules once, in list order.</summary>
    public void UpdateChanges()
    {
        foreach (var rule in changes) rule.Update(type);
    }

    /// <summary>Lets every rule catch up once more.</summary>
    public void Refresh()
    {
        foreach (var rule in changes) rule.Refresh();
    }

    public string? Name() => CurrencyMain.Id(type);

    public int SortingId() => sortId;
}
