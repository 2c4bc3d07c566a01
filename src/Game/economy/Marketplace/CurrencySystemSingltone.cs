using DataManagingSystem;
using Engine.Objects;
using Engine.Scenes;
using GlobalEventSystem;

namespace Marketplace;

/// <summary>
/// Drives the growth of the balances every frame and publishes them to the data bindings; after a
/// resume each growth rule catches up once more. Kept across scene loads.
/// </summary>
public class CurrencySystemSingltone : Behaviour
{
    private static CurrencySystemSingltone? instance;

    public static CurrencySystemSingltone? Instance
    {
        get
        {
            if (!instance.Exists()) instance = Finder.First<CurrencySystemSingltone>();
            return instance;
        }
    }

    // Before any Start: a component that saves when it starts (an ended rental, say) would otherwise
    // move the last-update record to now and the time away would read as none.
    protected override void Awake() => CurrencyMain.NoteAwayStart();

    protected override void Start()
    {
        SceneManager.KeepAcrossLoads(GameObject);
        ges_Main.AddListener("AplicationPaused", OnPaused);
        foreach (var (type, live) in CurrencyMain.Currencies)
            CustomDebugger.Debugger.Log("<CurrencySystemSingltone> [Start] " + CurrencyMain.Id(type) + " = " + live.value);
    }

    protected override void OnDestroy() => ges_Main.RemoveListener("AplicationPaused", OnPaused);

    protected override void Update()
    {
        foreach (var (type, row) in CurrencyMain.CurrenciesInfos)
        {
            row.UpdateChanges();
            DataManager.UpdateData(CurrencyMain.Id(type), (float)CurrencyMain.GetCurrency(type));
        }
    }

    private void OnPaused(object[] data, string key)
    {
        if (data.Length == 0 || data[0] is not bool paused || paused) return;
        CurrencyMain.NoteAwayStart();
        foreach (var row in CurrencyMain.CurrenciesInfos.Values) row.Refresh();
    }
}
