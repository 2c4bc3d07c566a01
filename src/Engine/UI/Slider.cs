/*
 * Two controls that turn a pointer position along a track into a number and show that number
 * through the anchors of child rectangles. In both, input reaches Set, which clamps, ignores an
 * unchanged value, stores the new one, updates the anchors and then notifies if asked. Slider maps
 * its own range to 0..1 and follows the pointer from the press on. Scrollbar works in 0..1
 * directly, reacts to drags only, and gives its handle a length taken from Size.
 * SetValueWithoutNotify lets an owner mirror its state without hearing back.
 */
using Engine.Content;
using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// The first side named is where the normalized value is 0. Reversed directions are computed like
/// the forward ones and then mirrored with 1 - n.
/// </summary>
public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along its rectangle; the fill and the handle follow it through their anchors.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SceneEvent<float> OnValueChanged = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero.
        get => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);
        // Here value is the incoming fraction, not the field: 0.25 in a range of 10..20 sets 12.5.
        // Set clamps fractions outside 0..1.
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        // Set skips unchanged values, so the anchors are placed here for the value the slider
        // already holds.
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The base method's early return does not stop this one, so the check is repeated. The
        // value jumps to the pressed point before any drag.
        if (IsInteractable()) FollowPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) FollowPointer(e.Position);
    }

    private void FollowPointer(Vector2 screen)
    {
        // Anchors are fractions of the parent's rectangle, so the pointer is measured in the
        // handle's or fill's parent when there is one.
        var track = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;
        if (track.WorldToLocal(screen) is not { } p) return;
        var r = track.Rect;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // On a track from -100 to 100, a pointer at -50 gives 50 / 200 = 0.25, which a reversed
        // direction turns into 0.75.
        var n = vertical ? (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (p.X - r.X) / r.Width : 0);
        n = Math.Clamp(n, 0, 1);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) n = 1 - n;
        NormalizedValue = n;
    }

    private void Set(float v, bool notify)
    {
        // The bounds are sorted because MinValue may be above MaxValue, and Math.Clamp throws when
        // its minimum exceeds its maximum.
        var clamped = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        // Midpoints round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) clamped = MathF.Round(clamped);
        if (clamped == value) return;
        value = clamped;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        // The range fields can change without passing through Set, so the stored value may lie
        // outside them.
        var n = Math.Clamp(NormalizedValue, 0, 1);
        var axis = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;
        var reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At n 0.3 the fill spans 0..0.3, or 0.7..1 when reversed; the other axis stays fully
            // stretched.
            if (reverse) min[axis] = 1 - n; else max[axis] = n;
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Both anchors meet at one point on the axis, so the handle marks a position rather
            // than a span.
            min[axis] = max[axis] = reverse ? 1 - n : n;
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }
}

/// <summary>A bar whose handle shows a scroll position (<see cref="Value"/> 0..1) and a visible part (<see cref="Size"/>).</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    private float value;
    private float size = 0.2f;
    /// <summary>
    /// From the handle's centre to the point where it was grabbed.
    /// </summary>
    private Vector2 grabOffset;

    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public SceneEvent<float> OnValueChanged = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => size;
        // A size change moves the handle's anchors but leaves Value alone and raises no event.
        set { size = Math.Clamp(value, 0, 1); UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        grabOffset = Vector2.Zero;
        // Keeps the grabbed point under the pointer; without it the handle's centre would jump
        // there on the first drag.
        if (HandleRect is not null && HandleRect.WorldToLocal(e.PressPosition) is { } p) grabOffset = p - HandleRect.Rect.Center;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || RectTransform.WorldToLocal(e.Position) is not { } p) return;
        var r = RectTransform.Rect;
        var axis = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;
        // The distance the handle's centre can cover. A handle as long as the track has none, and
        // the return below avoids dividing by zero.
        var travel = r.Size[axis] * (1 - size);
        if (travel <= 0) return;
        // The centre's place at n 0. On a 0..200 track with size 0.2, start is 20 and travel 160,
        // so a centre at 100 gives 0.5.
        var start = (axis == 0 ? r.X : r.Y) + r.Size[axis] * size / 2;
        var n = Math.Clamp(((p - grabOffset)[axis] - start) / travel, 0, 1);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) n = 1 - n;
        Value = n;
    }

    private void Set(float v, bool notify)
    {
        // A scroll view may report positions beyond 0..1 while overstretched; the handle then
        // rests at the end.
        v = Math.Clamp(v, 0, 1);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (HandleRect is null) return;
        var axis = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;
        var n = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1 - value : value;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        // Scaling by 1 - size keeps the handle inside the track: at size 0.2 it spans 0..0.2 for n
        // 0 and 0.8..1 for n 1.
        min[axis] = n * (1 - size);
        max[axis] = min[axis] + size;
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }
}
