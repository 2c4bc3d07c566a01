using Engine.Content;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.UI;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

/// <summary>The tint a control applies to its target graphic per state.</summary>
public struct ColorBlock()
{
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier = 1f;
}

/// <summary>
/// Base of the controls: interactable (also through canvas groups), hover and press tracking, and
/// a colour tint of <see cref="TargetGraphic"/> per state. A control that is not interactable gets
/// no presses, clicks or drags.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool interactable = true;
    private bool hovered, pressed, selectedNow;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyTint(); }
    }

    public Graphic? TargetGraphic;
    public ColorBlock Colors = new();

    /// <summary>Whether tints apply; false leaves the graphic's tint alone.</summary>
    public bool UseColorTint = true;

    public RectTransform RectTransform => GameObject.RectTransform ?? GameObject.UseRectTransform();

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pressed ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : selectedNow ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>Interactable itself, enabled, and allowed by every canvas group above.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    protected override void Awake()
    {
        _ = RectTransform;
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        hovered = pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; ApplyTint(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e) { pressed = false; ApplyTint(); }
    public virtual void OnSelect() { selectedNow = true; ApplyTint(); }
    public virtual void OnDeselect() { selectedNow = false; ApplyTint(); }

    /// <summary>Sets the target graphic's tint for the current state.</summary>
    protected void ApplyTint()
    {
        if (!UseColorTint || TargetGraphic is null) return;
        var c = CurrentState switch
        {
            SelectionState.Disabled => Colors.DisabledColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Highlighted => Colors.HighlightedColor,
            SelectionState.Selected => Colors.SelectedColor,
            _ => Colors.NormalColor,
        };
        TargetGraphic.TintColor = c * Colors.ColorMultiplier;
    }
}

/// <summary>A clickable control: <see cref="OnClick"/> fires on a click while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public SceneEvent OnClick = new();

    public virtual void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks from code; does nothing when not interactable.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
