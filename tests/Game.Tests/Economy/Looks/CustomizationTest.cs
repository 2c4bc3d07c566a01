/*
 * Builds the shared world for tests of wearable items and gives them the hands to work it. The
 * constructor extends the catalogue set up by the base class, registers the offer and the pop-up
 * templates as assets, and points the event system at test pointers. Choose opens a tile's menu
 * and picks an entry through Click, while Press invokes a pop-up button directly. All three run
 * frames themselves, so callers can check results straight after.
 */
using System.Numerics;
using Customization;
using Engine.Objects;
using Engine.UI;
using GameTests.CoreUi;
using Marketplace;
using UI.Messages;

namespace GameTests.Economy.Looks;

/// <summary>
/// The economy with wearable items (each with a render option), an offer for a rented skin, a
/// message canvas for pop-ups and test pointers on a 1280x720 screen.
/// </summary>
public abstract class CustomizationTest : ShopTest
{
    protected readonly TestPointers Pointers = new();

    protected CustomizationTest()
    {
        // The base constructor has already run, so the storage exists; items are added to its own
        // list, which the lookups by id then search.
        var items = TotalItemsStorage.Storage!.items;
        items.Add(Wearable("skin_red", SectionItemType.skin, 40, "skins"));
        // A sell cost of 0 keeps Sell out of the tile's menu, which the menu tests rely on.
        items.Add(Wearable("skin_blue", SectionItemType.skin, 0, "skins"));
        items.Add(Wearable("skin_gold", SectionItemType.skin, 90, "skins", "gold"));
        items.Add(Wearable("hand_axe", SectionItemType.handsitem, 25, "weapons", "gold"));
        var needs = Wearable("hand_scope", SectionItemType.handsitem, 0, "weapons");
        needs.requiredItems.Add("hand_axe");
        items.Add(needs);
        items.Add(Item("case_red", SectionItemType.lootbox, "cases"));
        AddAsset(AdvertisingSystem.NativeAdsStorage.Path, new AdvertisingSystem.NativeAdsStorage
        {
            ads = [new AdvertisingSystem.AddInfo { id = "offer_gold", itemId = "skin_gold", productInfo = "skin_a" }],
        });
        UiSystem.ScreenSize = new Vector2(1280, 720);
        EventSystem.InputSource = Pointers;
        var canvas = new GameObject("Message canvas", true, rect: true);
        canvas.AddComponent<Canvas>().SortingOrder = 100;
        canvas.AddComponent<MessageCanvasMarker>();
        AddAsset(CustomizationUI.InspectorPopUp, PopUpTemplate<CustomizationInspector>());
        AddAsset(ZelkMarketplaceUI.ProductPopUp, PopUpTemplate<MarketInfoPopUP>());
    }

    protected static SectionItem Wearable(string id, SectionItemType type, int sellCost, params string[] sections)
    {
        var item = Item(id, type, sections);
        item.sellCost = sellCost;
        item.rarity = 1;
        item.renderOptions.Add(new RenderOption { optionId = "body", renderSteps = [new RenderStep { renderType = RenderType.Model, renderInfo = "Figures/" + id }] });
        return item;
    }

    /// <summary>
    /// Takes rental ids such as skin_gold_temp as well as plain ones. A null result is passed on as
    /// it is, so a mistyped id fails where the item is used.
    /// </summary>
    protected static SectionItem Catalogue(string id) => TotalItemsStorage.GetItem(id, true, true)!;

    /// <summary>A pop-up template with its header, message and a row of button views.</summary>
    protected static GameObject PopUpTemplate<T>() where T : InfoPopUP, new()
    {
        // Templates start inactive; a test that uses one directly, and not through a pop-up call,
        // must switch it on after wiring its fields.
        var go = new GameObject(typeof(T).Name, false, rect: true);
        var popUp = go.AddComponent<T>();
        popUp.headerField = Child<Text>(go, "Header");
        popUp.messageField = Child<Text>(go, "Message");
        var buttons = new GameObject("Buttons", true, rect: true);
        buttons.Transform.SetParent(go.Transform, false);
        // This child has no InfoMesButtonUI, so code that walks the row has to cope with children
        // that are not buttons, as Press does.
        new GameObject("Spacer", true, rect: true).Transform.SetParent(buttons.Transform, false);
        popUp.buttonsParent = buttons.Transform;
        var view = new GameObject("Button", false, rect: true);
        view.Transform.SetParent(go.Transform, false);
        var ui = view.AddComponent<InfoMesButtonUI>();
        ui.button = view.AddComponent<Button>();
        ui.valueField = Child<Text>(view, "Caption");
        popUp.buttonPrefab = ui;
        return go;
    }

    protected static T Child<T>(GameObject parent, string name) where T : Component, new()
    {
        var go = new GameObject(name, true, rect: true);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>The pop-up built last, or null.</summary>
    protected static InfoPopUP? PopUp => MessageManager.MesCanvas?.Children.Select(c => c.GameObject.GetComponent<InfoPopUP>()).LastOrDefault(p => p is not null && !p.IsDestroyed);

    /// <summary>Presses the button of the last pop-up whose caption starts with <paramref name="caption"/>.</summary>
    protected void Press(string caption)
    {
        // PopUp searches the canvas on each read, so one result is kept for the whole press.
        var popUp = PopUp ?? throw new InvalidOperationException("no pop-up");
        var button = popUp.buttonsParent!.Children.Select(c => c.GameObject.GetComponent<InfoMesButtonUI>())
            .FirstOrDefault(b => b is not null && b.GameObject.ActiveSelf && b.valueField!.Value.StartsWith(caption, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("no button " + caption);
        button.button!.OnClick.Invoke();
        Host.RunFrames(2);
    }

    /// <summary>Presses and releases the pointer over an object's rectangle.</summary>
    protected void Click(GameObject target)
    {
        // Without a forced rebuild the rectangle of a newly made or moved object could be out of
        // date and the click would miss.
        UiSystem.Rebuild(force: true);
        var r = target.RectTransform!.WorldRect;
        var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Pointers.Pointers[0] = new PointerState(0, at, true);
        Host.RunFrames(1);
        // Press and release share slot 0, so a frame must run between them; otherwise the release
        // would overwrite a press that was never read.
        Pointers.Pointers[0] = new PointerState(0, at, false);
        Host.RunFrames(1);
    }

    /// <summary>Opens the tile's menu with a click and chooses <paramref name="entry"/> with another.</summary>
    protected void Choose(CustomizationBlock tile, string entry)
    {
        Click(tile.dropdown!.GameObject);
        Assert.True(tile.dropdown.IsExpanded, "the menu did not open");
        Host.RunFrames(1);
        // The index in tile.options is reused for the drop-down's rows, which works only while
        // both keep the same order.
        var index = tile.options.FindIndex(o => o.displayName == entry);
        Assert.True(index >= 0, "no entry " + entry + " in " + string.Join(",", tile.options.Select(o => o.displayName)));
        Click(tile.dropdown.Items[index]);
        Host.RunFrames(1);
    }

    protected static string[] Entries(CustomizationBlock tile) => [.. tile.options.Select(o => o.displayName)];

    public override void Dispose()
    {
        // The input source is static and would otherwise carry this test's pointers into the next
        // one.
        EventSystem.InputSource = null;
        base.Dispose();
    }
}
