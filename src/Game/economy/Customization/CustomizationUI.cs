using Engine.Objects;
using Engine.Scenes;
using Helpers;
using Marketplace;
using Marketplace.Roulette;
using UI.Messages;

namespace Customization;

/// <summary>
/// The customization screen: it dresses the menu figure in the equipped look, keeps the weapon tabs,
/// and is the entry the owned-items store, the shop and the cases list call to redraw it, open a
/// case or inspect an item. While no screen is loaded the static calls still redraw the equipped
/// preview and the owned counts.
/// </summary>
public partial class CustomizationUI : SelectedItemsController
{
    public const string CaseOpenPanelPath = "CaseOpenPanel";
    public const string InspectorPopUp = "CustomizationInspector";

    private static CustomizationUI? _instance;
    private static ZelkRouleteUI? _openPanel;

    // Looked up once: without the template the shop's own panel serves, and the miss is not logged again.
    private static bool? hasPanelTemplate;

    /// <summary>The weapon tabs; each tab's section id is a weapon group.</summary>
    public SectionFilterBlock[] weaponSections = [];

    public BoolEventGroup onRefresh = new();

    /// <summary>The loaded screen, found on first use; null when there is none.</summary>
    public static CustomizationUI? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = Finder.First<CustomizationUI>();
            return _instance;
        }
    }

    /// <summary>
    /// The case panel, made on first use under the message canvas from its template; without the
    /// template, the shop's own case panel.
    /// </summary>
    public static ZelkRouleteUI? OpenPanel
    {
        get
        {
            if (_openPanel.Exists()) return _openPanel;
            _openPanel = null;
            if (hasPanelTemplate == false) return null;
            var template = Game.GameAssets.Load<GameObject>(CaseOpenPanelPath);
            hasPanelTemplate = template is not null;
            if (template is not null && MessageManager.MesCanvas is { } canvas)
            {
                var go = Instantiate(template, canvas, false);
                go.SetActive(true);
                _openPanel = go.GetComponent<ZelkRouleteUI>();
            }
            return _openPanel;
        }
    }

    /// <summary>Opens an owned case on the roulette; nothing for a case the player has none of.</summary>
    public static void OpenCase(string id)
    {
        if (CustomizationMain.ItemCount(id) <= 0) return;
        var panel = OpenPanel;
        if (panel is null) _openPanel = panel = ShopScreen.OpenCasePanel(id);
        panel.Initialize(id, () => OpenCase(id), _ => Refresh(true));
    }

    /// <summary>The inspector pop-up of a catalogue item.</summary>
    public static InfoPopUP? InspectItem(SectionItem item) =>
        MessageManager.GenerateMessage(item.displayName, item.description, [], false, static () => { }, 0, InspectorPopUp, [item]);

    /// <summary>Redraws the figure, the weapon tabs, the lists and the counts.</summary>
    public static void Refresh(bool important)
    {
        if (Instance is { } screen)
        {
            screen.UpdateSelected();
            screen.UpdateFitlers();
            screen.onRefresh.Invoke(important);
            screen.Refreshed(important);
        }
        if (CustomizationEquipedInspector.Instance is { } equipped) equipped.Generate();
        RefreshItemInfoDisplays();
    }

    /// <summary>Recounts every owned-count display, and redraws the open screen's lists.</summary>
    public static void RefreshItemInfoDisplays()
    {
        foreach (var display in Finder.All<ItemsInfoDisplay>()) display.Refresh();
        Instance?.CountsChanged();
    }

    /// <summary>Shows the tab of a weapon group; an id no weapon tab has only redraws.</summary>
    public virtual void SelectWeapon(string weapon)
    {
        if (weaponSections.Any(t => t.Exists() && t.SectionID == weapon)) CustomizationMain.LastSection = weapon;
        Refresh(false);
    }

    /// <summary>The section ids of the weapon tabs, in tab order.</summary>
    public virtual IReadOnlyList<string> WeaponSectionIDs() => [.. weaponSections.Where(t => t.Exists()).Select(t => t.SectionID)];

    /// <summary>
    /// Dresses the figure afresh in the current selection. Parts are taken off first; the weapon
    /// blocks of the weapon section shown are put back on, or they would ignore their item and the
    /// figure's hands would stay empty.
    /// </summary>
    public void UpdateSelected()
    {
        foreach (var part in myItems)
            if (part.Exists()) part.Deactivate();
        foreach (var part in myItems)
            if (part is WeaponBlock block && block.Exists() && block.groupId == CustomizationMain.LastSection) block.Activate();
        Generate();
    }

    public void UpdateFitlers()
    {
        foreach (var tab in weaponSections)
            if (tab.Exists()) tab.UpdateFilter(tab.SectionID == CustomizationMain.LastSection);
    }

    public void CloseDropdown() => CustomizationDropDown.CloseLast();

    private bool selectionChanged;

    // What is worn changed (an equip, a kit, a removal): the figure and the marks are redrawn once, in
    // the next frame, however many groups changed.
    protected override void OnEnable()
    {
        base.OnEnable();
        IsSelectedItem.ChangedSelected.AddListener(OnSelectionChanged);
    }

    protected override void OnDisable()
    {
        IsSelectedItem.ChangedSelected.RemoveListener(OnSelectionChanged);
        base.OnDisable();
    }

    private void OnSelectionChanged() => selectionChanged = true;

    protected override void LateUpdate()
    {
        if (!selectionChanged || Instance != this) return;
        selectionChanged = false;
        Refresh(false);
    }

    /// <summary>After a refresh: the screen redraws what it shows.</summary>
    protected virtual void Refreshed(bool important) { }

    /// <summary>After a grant or an owned count changed.</summary>
    protected virtual void CountsChanged() { }

    internal static new void ResetForTests()
    {
        _instance = null;
        _openPanel = null;
        hasPanelTemplate = null;
        CustomizationDropDown.ResetForTests();
        CustomizationIspectorModel.ResetForTests();
        CustomizationEquipedInspector.ResetForTests();
        PreviewStage.ResetForTests();
    }
}
