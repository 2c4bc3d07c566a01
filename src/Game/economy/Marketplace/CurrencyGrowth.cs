using System.Globalization;
using DataManagingSystem;
using Engine.Runtime;
using Utility;

namespace Marketplace;

/// <summary>A growth rule: <see cref="growth"/> every <see cref="cooldown"/> seconds, with a catch-up for the time away.</summary>
public class CurrencyGrowth
{
    /// <summary>Data-binding id of the countdown to the next growth.</summary>
    public string id = "";
    public int cooldown;
    public int growth;

    /// <summary>Only running time counts; no catch-up for the time away.</summary>
    public bool updateOnlyInGame;

    [NonSerialized] public float timer;
    [NonSerialized] public bool notInGameTimeChecked;

    private int countdownLeft;
    private string? countdownText;

    /// <summary>One frame of the rule: the catch-up once the server clock can tell the time away, then the running count.</summary>
    public void Update(CostType currencyType)
    {
        if (!updateOnlyInGame && !notInGameTimeChecked && CurrencyMain.AwaySince() is { } since)
        {
            var elapsed = (float)(CurrencyMain.Now() - since).TotalSeconds;
            var n = cooldown == 0 ? 0 : (int)elapsed / cooldown;
            if (n >= 1) CurrencyMain.UpdateCurrency(currencyType, CurrencyUpdateType.Add, CurrencyMain.Times(growth, n), SavePriority.NoSync);
            timer += elapsed - (float)cooldown * n;
            notInGameTimeChecked = true;
            CustomDebugger.Debugger.Log("<CurrencyGrowth> [Update] " + id + ": " + n + " growths for " + ((int)elapsed).ToString(CultureInfo.InvariantCulture) + " s away");
        }
        timer += Time.DeltaTime;
        if (CurrencyMain.CheckUpdate(currencyType, growth))
        {
            var left = Math.Max(0, (int)(cooldown - timer));
            // Told every frame, but the text changes once a second.
            if (left != countdownLeft || countdownText is null)
            {
                countdownLeft = left;
                countdownText = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", left / 60, left % 60);
            }
            DataManager.UpdateData(id, countdownText);
        }
        if (timer >= cooldown)
        {
            CurrencyMain.UpdateCurrency(currencyType, CurrencyUpdateType.Add, growth, SavePriority.NoSync);
            timer = 0;
        }
    }

    public void Refresh() => notInGameTimeChecked = false;
}
