using System.Collections;
using System.Numerics;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;
using UI.Messages;
using Utility;

namespace Customization;

/// <summary>A preview figure: every part shows one item, as a previewed look.</summary>
public class CustomizationIspectorModel : SelectedItemsController
{
    private static CustomizationIspectorModel? _instance;

    public static CustomizationIspectorModel? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = Finder.First<CustomizationIspectorModel>();
            return _instance;
        }
    }

    /// <summary>Dresses the figure with item <paramref name="info"/>: every part serves that item's group.</summary>
    public void UpdateUI(SectionItemType resourceType, string info)
    {
        var group = resourceType.ToString();
        var item = TotalItemsStorage.GetItem(info, true, false);
        if (resourceType == SectionItemType.kit && item is not null)
        {
            // A kit is the items it puts on, each on the parts of its own group.
            var look = new SyncGroup();
            foreach (var part in CustomizationMain.GetKitItems(item))
                look.syncContainers.Add(new SyncContainer { groupId = part.typeInfo.ToString(), info = part.id });
            GenerateFromSyncGroup(look);
            return;
        }
        foreach (var part in myItems)
            if (part.Exists() && CanShow(part, item)) part.groupId = group;
        GenerateFromSyncGroup(new SyncGroup { syncContainers = [new SyncContainer { groupId = group, info = info }] });
    }

    // A part whose render option the item lacks keeps its own group and what it shows, so a hand item
    // previewed on a figure leaves the body as it is rather than failing on it.
    private static bool CanShow(CustomizableItem part, SectionItem? item)
    {
        var option = part switch
        {
            MaterialChangingItem m => m.renderOptionId,
            ResourceGeneratingItem r => r.renderOptionId,
            _ => null,
        };
        return option is null || item is null || item.renderOptions.Any(o => o.optionId == option);
    }

    internal static new void ResetForTests() => _instance = null;
}

/// <summary>A preview figure that wears the player's current selection.</summary>
public class CustomizationEquipedInspector : SelectedItemsController
{
    private static CustomizationEquipedInspector? _instance;

    public static CustomizationEquipedInspector? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = Finder.First<CustomizationEquipedInspector>();
            return _instance;
        }
    }

    protected override void Start() => Generate();

    internal static new void ResetForTests() => _instance = null;
}

/// <summary>The inspector pop-up of one item: a turnable preview figure wearing it. Reads [catalogue item].</summary>
public class CustomizationInspector : InfoPopUP
{
    public ItemRotater? itemRotater;

    /// <summary>The preview this pop-up shows; its figure is the one dressed.</summary>
    public PreviewStage? stage;

    public SectionItem? Shown { get; private set; }

    public CustomizationIspectorModel? Model => stage is { Models.Count: > 0 } s ? s.Models[0] : CustomizationIspectorModel.Instance;

    public override void UpdateFunctionality(object[] infos)
    {
        if (infos is not [SectionItem item, ..])
        {
            CustomDebugger.Debugger.Error("<CustomizationInspector> [UpdateFunctionality] expects [catalogue item]");
            return;
        }
        Shown = item;
        StartTask(DressAtEndOfFrame(item));
    }

    private IEnumerator DressAtEndOfFrame(SectionItem item)
    {
        yield return Wait.EndOfFrame();
        if (item.renderOptions.Count > 0) Model?.UpdateUI(item.typeInfo, item.id);
    }

    protected override void Update()
    {
        base.Update();
        // The figure stands in the preview's booth, not under the canvas, so no canvas scale reaches it.
        if (itemRotater is null && stage is { Turntables.Count: > 0 }) itemRotater = stage.Turntables[0];
        if (itemRotater is not null && itemRotater.target is null && Model is { } model) itemRotater.target = model.Transform;
    }
}

/// <summary>
/// Several items side by side on preview figures, laid out by their number, optionally above a
/// product tile. Reads [list of catalogue items] or [list, product or nothing].
/// </summary>
public class CustomizationInspectorMulti : InfoPopUP
{
    public class PositioningCase
    {
        public int ammount;
        public float distance;
        public float scale = 1f;
        public Vector3 defaultPosition;
    }

    public List<ItemRotater> itemRotaters = [];
    public List<CustomizationIspectorModel> inspectors = [];
    public List<PositioningCase> positioningCases = [];

    /// <summary>The product tile under the figures.</summary>
    public SectionBlock? groupProductInfo;

    public PreviewStage? stage;

    public List<SectionItem> Items { get; private set; } = [];

    public override void UpdateFunctionality(object[] infos)
    {
        TakeStage();
        if (infos is not [IEnumerable<SectionItem> list, ..])
        {
            CustomDebugger.Debugger.Error("<CustomizationInspectorMulti> [UpdateFunctionality] expects [list of catalogue items, product or nothing]");
            return;
        }
        Items = [.. list];
        if (groupProductInfo is not null)
        {
            var product = infos.Length > 1 ? infos[1] : null;
            groupProductInfo.GameObject.SetActive(product is not null);
            if (product is not null) groupProductInfo.GenerateUI(product);
        }
        if (itemRotaters.Count < inspectors.Count)
            CustomDebugger.Debugger.Error("<CustomizationInspectorMulti> [UpdateFunctionality] " + inspectors.Count + " figures but " + itemRotaters.Count + " rotaters");
        StartTask(PlaceAtEndOfFrame());
    }

    private void TakeStage()
    {
        if (stage is null || inspectors.Count > 0) return;
        inspectors = [.. stage.Models];
        itemRotaters = [.. stage.Turntables];
    }

    private IEnumerator PlaceAtEndOfFrame()
    {
        yield return Wait.EndOfFrame();
        Place(Items);
        stage?.Frame();
    }

    /// <summary>Shows one figure per item (the rest hidden), places them by the layout for their number and dresses them.</summary>
    public void Place(List<SectionItem> items)
    {
        var n = items.Count;
        var layout = positioningCases.FirstOrDefault(c => c.ammount == n);
        for (var i = 0; i < inspectors.Count; i++)
        {
            var shown = i < n;
            var figure = inspectors[i];
            if (!figure.Exists()) continue;
            // A figure stands on its turntable: hiding the turntable hides both.
            var holder = i < itemRotaters.Count && itemRotaters[i].Exists() ? itemRotaters[i].GameObject : figure.GameObject;
            holder.SetActive(shown);
            figure.GameObject.SetActive(shown);
            if (!shown) continue;
            if (layout is not null)
            {
                var place = holder.Transform;
                place.LocalScale = new Vector3(layout.scale);
                place.LocalPosition = new Vector3(X(i, n, layout.distance), layout.defaultPosition.Y, layout.defaultPosition.Z);
            }
            if (items[i].renderOptions.Count > 0) figure.UpdateUI(items[i].typeInfo, items[i].id);
        }
    }

    /// <summary>Figure <paramref name="i"/> of <paramref name="n"/>, centred on 0 with <paramref name="distance"/> between neighbours.</summary>
    public static float X(int i, int n, float distance)
    {
        var offset = n % 2 == 1 ? n / 2 * distance : 0.5f * distance + distance * (n / 2 - 1);
        return distance * i - offset;
    }

    protected override void Update()
    {
        base.Update();
        for (var i = 0; i < itemRotaters.Count && i < inspectors.Count; i++)
            if (itemRotaters[i].target is null && inspectors[i].Exists()) itemRotaters[i].target = inspectors[i].Transform;
    }
}

/// <summary>The kits made from a base item, side by side; one can be put on. Reads [base catalogue item].</summary>
public class KitInspector : CustomizationInspectorMulti
{
    public List<SectionItem> kits = [];

    public override void UpdateFunctionality(object[] infos)
    {
        if (infos is not [SectionItem baseItem, ..])
        {
            CustomDebugger.Debugger.Error("<KitInspector> [UpdateFunctionality] expects [base catalogue item]");
            return;
        }
        kits = [.. TotalItemsStorage.ActiveItems.Where(i => i.typeInfo == SectionItemType.kit && i.belongedSection.Contains(baseItem.id))];
        base.UpdateFunctionality([kits]);
    }

    /// <summary>
    /// Puts on kit <paramref name="i"/>. Only a kit the player owns: putting on a kit first takes off
    /// what its groups wear, and the store refuses unowned parts, so an unowned kit would leave them bare.
    /// </summary>
    public void EquipKit(int i)
    {
        if (i < 0 || i >= kits.Count) return;
        var kit = kits[i];
        if (!CustomizationMain.ItemExist(kit.id))
        {
            CustomDebugger.Debugger.Warning("<KitInspector> [EquipKit] " + kit.id + " is not owned; nothing put on");
            return;
        }
        CustomizationMain.EquipKit(kit, true);
    }
}
