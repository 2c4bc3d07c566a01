using CustomDebugger;
using Engine.Objects;

namespace Marketplace;

/// <summary>
/// Runs a named currency change ("PlayEnergy"): checks the balance, applies the change, and on a short
/// balance offers a refill product in the shop with a "Not enough " text.
/// </summary>
public class CurrencyDisposer : Behaviour
{
    public string selectedEventId = "";

    /// <summary>Runs the change named <paramref name="id"/>; <paramref name="success"/> gets the outcome once, before this returns.</summary>
    public static void SDisposeCurrencyEvent(string id, Action<bool> success) => DisposeCurrencyEvent(Find(id), success);

    public void DisposeCurrencyEvent(string id, Action<bool> success) => DisposeCurrencyEvent(Find(id), success);

    public static void DisposeCurrencyEvent(DisposeEvent? temp, Action<bool> success)
    {
        if (temp is null)
        {
            success(false);
            return;
        }
        CheckDisposeCurrency(temp, ok =>
        {
            if (ok) CurrencyMain.UpdateCurrency(temp.currencyType, temp.updateType, temp.value, temp.savePriority);
            success(ok);
        });
    }

    public void SelectEvent(string id) => selectedEventId = id;

    public void DisposeSeleceted(Action<bool> success) => DisposeCurrencyEvent(selectedEventId, success);

    /// <summary>
    /// Checks only; on a short balance offers the refill product. A Replace change is checked by the
    /// value it sets, an Add change by the balance it leaves.
    /// </summary>
    public static void CheckDisposeCurrency(DisposeEvent? temp, Action<bool> success)
    {
        if (temp is null
            || (temp.updateType == CurrencyUpdateType.Replace
                ? CurrencyMain.CheckReplace(temp.currencyType, temp.value)
                : CurrencyMain.CheckUpdate(temp.currencyType, temp.value)))
        {
            success(true);
            return;
        }
        TryShowRefilPopUp(temp);
        success(false);
    }

    public void CheckDisposeCurrency(string id, Action<bool> success) => CheckDisposeCurrency(Find(id), success);

    public static void TryShowRefilPopUp(DisposeEvent temp)
    {
        var product = MarketplaceMain.GenerateSuitableProduct(temp.value, temp.currencyType);
        if (product is null)
        {
            Debugger.Log("<CurrencyDisposer> [TryShowRefilPopUp] item == null");
            return;
        }
        // TODO: hide the banner advert here once adverts are shown.
        Debugger.Log("<CurrencyDisposer> [TryShowRefilPopUp] item != null");
        var screen = MarketplaceUI.Instance;
        if (screen is null)
        {
            Debugger.Log("<CurrencyDisposer> [TryShowRefilPopUp] no shop screen");
            return;
        }
        var text = "Not enough " + (temp.currencyType == CostType.energy ? "energy" : "money") + " : "
            + CurrencyMain.GetCurrency(temp.currencyType) + "/" + Math.Abs((long)temp.value);
        screen.TryBuyItem(product, static () => { }, screen.OnFailedPurchase, [product.BaseItem is { } shown ? shown : product, text]);
    }

    private static DisposeEvent? Find(string id) => CurrencyStorage.Storage?.disposeEvents.FirstOrDefault(e => e.id == id);
}
