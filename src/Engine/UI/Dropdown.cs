using Engine.Content;
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>One choice of a dropdown: a text, a sprite, or both.</summary>
public sealed class OptionData(string? text = null, Sprite? image = null)
{
    public string? Text = text;
    public Sprite? Image = image;
}

/// <summary>
/// A choice among <see cref="Options"/>. A click opens the list over a screen-wide blocker; picking
/// an item sets <see cref="Value"/> (firing <see cref="OnValueChanged"/>) and closes it; a click on
/// the blocker closes it. The list, the blocker and their removal are virtual steps a subclass may replace.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    private int value;
    private GameObject? list;
    private GameObject? blocker;

    public List<OptionData> Options = [];
    public Text? CaptionText;
    public Image? CaptionImage;

    /// <summary>An inactive object shown as the list; items are made under it. Null: a plain list is built.</summary>
    public RectTransform? Template;

    public float ItemHeight = 30f;
    public Color ListColor = new(0.12f, 0.14f, 0.18f, 0.96f);
    public Color ItemTextColor = Color.White;
    public Font? ItemFont;
    public int ItemFontSize = 16;
    public SceneEvent<int> OnValueChanged = new();

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => list.Exists();

    /// <summary>The item objects of the open list, in option order.</summary>
    public List<GameObject> Items { get; } = [];

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        Options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var o = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText is not null) CaptionText.Value = o?.Text ?? "";
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = o?.Image;
            CaptionImage.Enabled = o?.Image is not null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Show();
    }

    /// <summary>Opens the list (does nothing when open or not on a canvas).</summary>
    public void Show()
    {
        if (IsExpanded || Canvas.Of(GameObject) is not { } canvas) return;
        var root = canvas.RootCanvas;
        blocker = CreateBlocker(root);
        list = CreateDropdownList(Template);
        Items.Clear();
        var parent = list.Transform.Find("Content") ?? list.Transform;
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var item = CreateItem(Options[i], parent, i == value);
            if (item.GetComponent<Button>() is { } b) b.OnClick.AddListener(() => { Value = index; Hide(); });
            Items.Add(item);
        }
        list.Transform.SetAsLastSibling();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list is not null) DestroyDropdownList(list);
        if (blocker is not null) DestroyBlocker(blocker);
        list = blocker = null;
        Items.Clear();
    }

    /// <summary>A full-screen object under the root canvas, below the list, that closes it when clicked.</summary>
    protected virtual GameObject CreateBlocker(Canvas rootCanvas)
    {
        var go = new GameObject("Blocker", true, rect: true);
        go.Transform.SetParent(rootCanvas.Transform, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero; rt.AnchoredPosition = Vector2.Zero;
        go.AddComponent<Image>().Color = Color.Clear;
        go.AddComponent<Button>().OnClick.AddListener(Hide);
        return go;
    }

    /// <summary>The list object: the template shown, or a panel below the control on the root canvas.</summary>
    protected virtual GameObject CreateDropdownList(RectTransform? template)
    {
        if (template is not null)
        {
            template.GameObject.SetActive(true);
            template.SetAsLastSibling();
            return template.GameObject;
        }
        var root = Canvas.Of(GameObject)!.RootCanvas;
        var go = new GameObject("Dropdown List", true, rect: true);
        go.Transform.SetParent(root.Transform, false);
        var rt = go.RectTransform!;
        var mine = RectTransform.WorldRect;
        var scale = root.ScaleFactor;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(mine.X, mine.Y) / scale;
        rt.SizeDelta = new Vector2(mine.Width / scale, ItemHeight * Options.Count);
        go.AddComponent<Image>().Color = ListColor;
        var layout = go.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        return go;
    }

    /// <summary>One item: a button with the option's text.</summary>
    protected virtual GameObject CreateItem(OptionData option, Transform parent, bool selected)
    {
        var go = new GameObject("Item", true, rect: true);
        go.Transform.SetParent(parent, false);
        go.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
        var bg = go.AddComponent<Image>();
        bg.Color = selected ? new Color(1, 1, 1, 0.12f) : Color.Clear;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = bg;
        var label = new GameObject("Text", true, rect: true);
        label.Transform.SetParent(go.Transform, false);
        var lrt = label.RectTransform!;
        lrt.AnchorMin = Vector2.Zero; lrt.AnchorMax = Vector2.One; lrt.SizeDelta = new Vector2(-16, 0);
        var t = label.AddComponent<Text>();
        t.Value = option.Text ?? "";
        t.Color = ItemTextColor;
        t.Font = ItemFont;
        t.FontSize = ItemFontSize;
        t.Alignment = TextAnchor.MiddleLeft;
        return go;
    }

    /// <summary>Removes the list: hides a template (removing its items), destroys a built list.</summary>
    protected virtual void DestroyDropdownList(GameObject listObject)
    {
        if (Template is not null && listObject == Template.GameObject)
        {
            foreach (var item in Items) Destroy(item);
            listObject.SetActive(false);
            return;
        }
        Destroy(listObject);
    }

    protected virtual void DestroyBlocker(GameObject blockerObject) => Destroy(blockerObject);

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == value) return;
        value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }
}
