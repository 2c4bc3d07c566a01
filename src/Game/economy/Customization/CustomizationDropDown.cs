using Engine.Content;
using Engine.Objects;
using Engine.UI;

namespace Customization;

/// <summary>
/// The tiles' options menu. Only one is open at a time: opening one closes the last without its
/// close event. No blocker is laid over the screen; a click on the control while its list is open
/// closes it.
/// </summary>
public class CustomizationDropDown : Dropdown
{
    /// <summary>Raised when the menu closes after use (an entry chosen or the menu cancelled).</summary>
    public SceneEvent selectEvent = new();
    public SceneEvent<bool> onEnable = new();
    public SceneEvent<bool> onEnableInversed = new();

    /// <summary>Raised with the entry's index when the player chooses one, whether or not the value changed.</summary>
    public SceneEvent<int> onOptionChosen = new();

    public static CustomizationDropDown? lastBlock;

    private bool chosen;

    /// <summary>This menu is the open one.</summary>
    public bool SelectActive { get; set; }

    public override void OnPointerClick(PointerEventData e)
    {
        if (IsExpanded) Close();
        else base.OnPointerClick(e);
    }

    protected override GameObject CreateDropdownList(RectTransform? template)
    {
        onEnable.Invoke(true);
        onEnableInversed.Invoke(false);
        if (lastBlock.Exists() && lastBlock != this)
        {
            lastBlock!.SelectActive = false;
            lastBlock.HideNew();
        }
        SelectActive = true;
        lastBlock = this;
        var list = base.CreateDropdownList(template);
        // A built list lies over the control from its top, so a tile's menu stays on the tile even in the bottom row.
        if (template is null && list.RectTransform is { } rt && Canvas.Of(GameObject) is { } canvas)
        {
            var mine = RectTransform.WorldRect;
            var scale = canvas.RootCanvas.ScaleFactor;
            rt.AnchoredPosition = new System.Numerics.Vector2(mine.X / scale + 6, (mine.Y + mine.Height) / scale - 6);
            rt.SizeDelta = rt.SizeDelta with { X = mine.Width / scale - 12 };
        }
        return list;
    }

    protected override GameObject CreateBlocker(Canvas rootCanvas) => new("Blocker");

    protected override GameObject CreateItem(OptionData option, Transform parent, bool selected)
    {
        var item = base.CreateItem(option, parent, selected);
        // Runs before the base's own listener sets the value and hides the list.
        if (item.GetComponent<Button>() is { } b) b.OnClick.AddListener(() => chosen = true);
        return item;
    }

    protected override void DestroyBlocker(GameObject blocker)
    {
        base.DestroyBlocker(blocker);
        if (!SelectActive) return;
        SelectActive = false;
        selectEvent.Invoke();
        onEnable.Invoke(false);
        onEnableInversed.Invoke(true);
        if (!chosen) return;
        chosen = false;
        onOptionChosen.Invoke(Value);
    }

    /// <summary>Closes the menu as the player does.</summary>
    public void Close() => Hide();

    /// <summary>Closes the menu without its close event.</summary>
    public void HideNew()
    {
        SelectActive = false;
        chosen = false;
        Hide();
        onEnable.Invoke(false);
        onEnableInversed.Invoke(true);
    }

    /// <summary>Closes the menu opened last, if any.</summary>
    public static void CloseLast()
    {
        if (!lastBlock.Exists()) return;
        lastBlock!.SelectActive = false;
        lastBlock.HideNew();
    }

    internal static void ResetForTests() => lastBlock = null;
}
