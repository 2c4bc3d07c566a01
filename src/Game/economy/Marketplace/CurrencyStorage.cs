/*
 * Merges a server copy into the local table by copying selected fields, so the local row, rule and
 * change objects stay the same instances. Rows are matched by type, rules and changes by id, and
 * the first match wins. A local entry with no match stays as it is, and a refused row or rule is
 * logged while the merge goes on.
 */
namespace Marketplace;

/// <summary>
/// The economy's content table ("CurrencyStorage"): the currency rows and the named changes. A
/// server copy changes only bounds, starting balances, growth figures and change values.
/// </summary>
public class CurrencyStorage : SortedScriptable
{
    public const string Path = "CurrencyStorage";

    public List<CurrencyInfo> currencies = [];
    public List<DisposeEvent> disposeEvents = [];

    public static CurrencyStorage? Storage => GetStorage<CurrencyStorage>(Path);

    /// <summary>
    /// With no table this is a new empty list on each read, so callers can loop over it but
    /// additions are lost.
    /// </summary>
    public static List<CurrencyInfo> Currencies => Storage?.currencies ?? [];

    public override object? CompareLocalAndRemoteData(object remote)
    {
        if (remote is not CurrencyStorage server) return this;
        foreach (var local in currencies)
        {
            var row = server.currencies.FirstOrDefault(r => r.type == local.type);
            if (row is null) continue;
            // A maximum of 0 or less skips this check: minimum 5 with maximum 3 is refused, with
            // maximum 0 it is taken. Refusal skips the row's rules too.
            if (row.maxValue > 0 && row.minValue > row.maxValue)
            {
                CustomDebugger.Debugger.Error("<CurrencyStorage> [CompareLocalAndRemoteData] Server row " + local.type + " has its minimum above its maximum; kept the built-in row");
                continue;
            }
            local.maxValue = row.maxValue;
            local.minValue = row.minValue;
            local.value = row.value;
            foreach (var rule in local.changes)
            {
                var remoteRule = row.changes.FirstOrDefault(r => r.id == rule.id);
                if (remoteRule is null) continue;
                // The row's bounds and value are already copied by now; only this rule keeps its
                // built-in figures.
                if (remoteRule.cooldown < 0)
                {
                    CustomDebugger.Debugger.Error("<CurrencyStorage> [CompareLocalAndRemoteData] Server rule " + rule.id + " has a negative cooldown; kept the built-in rule");
                    continue;
                }
                rule.growth = remoteRule.growth;
                rule.cooldown = remoteRule.cooldown;
                rule.updateOnlyInGame = remoteRule.updateOnlyInGame;
            }
        }
        foreach (var change in disposeEvents)
        {
            var remoteChange = server.disposeEvents.FirstOrDefault(e => e.id == change.id);
            if (remoteChange is not null) change.value = remoteChange.value;
        }
        return this;
    }

    public override void Sort() => currencies.Sort(new ItemComparer());
}
