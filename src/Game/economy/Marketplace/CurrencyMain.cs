using System.Globalization;
using Helpers;
using Utility;

namespace Marketplace;

/// <summary>
/// The wallet: one live balance per row of the currency table, clamped to the row's bounds and kept
/// as a save record named after the cost type ("soft", "energy"). Main thread.
/// </summary>
public static class CurrencyMain
{
    private static Dictionary<CostType, CurrencyInfo>? _currenciesInfos;
    private static Dictionary<CostType, Currency>? _currencies;
    private static DateTime? awaySince;

    /// <summary>Cost type to a copy of its table row, in table order.</summary>
    public static Dictionary<CostType, CurrencyInfo> CurrenciesInfos
    {
        get
        {
            if (_currenciesInfos is null)
            {
                _currenciesInfos = [];
                foreach (var row in CurrencyStorage.Currencies)
                    _currenciesInfos.TryAdd(row.type, Cloner.Clone(row));
            }
            return _currenciesInfos;
        }
    }

    /// <summary>Cost type to its live balance; every read brings dirty balances up to date from the save.</summary>
    public static Dictionary<CostType, Currency> Currencies
    {
        get
        {
            if (_currencies is null)
            {
                _currencies = [];
                foreach (var (type, row) in CurrenciesInfos)
                    _currencies[type] = new Currency { type = type, value = row.value, isDirty = true };
            }
            foreach (var (type, live) in _currencies)
            {
                if (!CurrenciesInfos.TryGetValue(type, out var row)) continue;
                row.isDirty = live.isDirty;
                if (row.IsUnlim)
                {
                    live.value = row.maxValue;
                    live.isDirty = true;
                }
                else if (live.isDirty)
                {
                    if (SavingStorage.TryGetValue(Id(type)) is { } record)
                        live.value = (int)Math.Max(row.minValue, Math.Min(ReadBalance(record.info, live.value), Upper(row)));
                    live.isDirty = false;
                }
            }
            return _currencies;
        }
    }

    /// <summary>The balance; 0 for a type the table lacks.</summary>
    public static int GetCurrency(CostType type) => Currencies.TryGetValue(type, out var c) ? c.value : 0;

    /// <summary>Changes a balance within its bounds and saves it. A type the table lacks is saved as given.</summary>
    public static void UpdateCurrency(CostType type, CurrencyUpdateType updateType, int value, SavePriority savePriority)
    {
        if (Currencies.TryGetValue(type, out var live) && CurrenciesInfos.TryGetValue(type, out var row))
        {
            var wanted = updateType == CurrencyUpdateType.Replace ? value : (long)value + live.value;
            var clamped = (int)Math.Max(row.minValue, Math.Min(wanted, Upper(row)));
            live.value = clamped;
            SavingStorage.Save(new SaveContainer(Id(type), clamped.ToString(CultureInfo.InvariantCulture)), savePriority, false);
            live.isDirty = true;
            return;
        }
        SavingStorage.Save(new SaveContainer(Id(type), value.ToString(CultureInfo.InvariantCulture)), savePriority, false);
        _currencies = null;
    }

    /// <summary>Whether the balance plus <paramref name="value"/> stays within its bounds; true for a type the table lacks.</summary>
    public static bool CheckUpdate(CostType type, int value)
    {
        if (!CurrenciesInfos.TryGetValue(type, out var row)) return true;
        var after = (long)GetCurrency(type) + value;
        return row.minValue <= after && after <= Upper(row);
    }

    /// <summary>Whether the balance could be set to <paramref name="value"/> within its bounds.</summary>
    public static bool CheckReplace(CostType type, int value) =>
        !CurrenciesInfos.TryGetValue(type, out var row) || (row.minValue <= value && value <= Upper(row));

    /// <summary>Every balance read again from the save (or the table's start value), as after a save was put back.</summary>
    public static void Reload()
    {
        _currencies = null;
        SetDirty(true);
    }

    public static void SetDirty(bool value)
    {
        foreach (var c in Currencies.Values) c.isDirty = value;
    }

    /// <summary>The save record and binding id of a cost type: its member name, or its number.</summary>
    public static string Id(CostType type)
    {
        // Asked for every currency every frame: the texts of the small numbers are kept.
        var i = (int)type;
        if ((uint)i >= (uint)Ids.Length) return MakeId(type);
        return Ids[i] ??= MakeId(type);
    }

    private static readonly string?[] Ids = new string?[16];

    private static string MakeId(CostType type) =>
        Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(CultureInfo.InvariantCulture);

    /// <summary>The server clock's time, the one growth and its catch-up count by.</summary>
    internal static DateTime Now() => ServerTimePinger.Instance?.GetDateTime() ?? ServerTimePinger.DeviceUtcNow();

    /// <summary>
    /// When the time away began, once the server clock can say how long it lasted; null until then.
    /// The device clock is not trusted for this: moving it forward would pay out.
    /// </summary>
    internal static DateTime? AwaySince()
    {
        if (ServerTimePinger.Instance?.currentServerTime is null) return null;
        return awaySince ?? ServerTimePinger.LastUpdate?.dateTime;
    }

    /// <summary>
    /// Pins the start of the time away to the last-update record as it is now, so that saves made
    /// before the server clock answers (the boot's cloud sync) don't shorten it.
    /// </summary>
    internal static void NoteAwayStart() => awaySince = ServerTimePinger.LastUpdate?.dateTime;

    internal static int Times(int growth, int n) => (int)Math.Clamp((long)growth * n, int.MinValue, int.MaxValue);

    internal static void ResetForTests()
    {
        _currenciesInfos = null;
        _currencies = null;
        awaySince = null;
    }

    private static long Upper(CurrencyInfo row) => row.maxValue > 0 ? row.maxValue : int.MaxValue;

    // A balance edited outside the game that is not a whole number keeps the value read before.
    private static int ReadBalance(string info, int previous) =>
        int.TryParse(info, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : previous;
}
