/*
 * Turns pointer drags, scroll input and scrollbar changes into moves of the content's
 * AnchoredPosition. OnDrag and OnScroll place the content first and then ask Offset, which
 * compares world rectangles, how far it lies past an edge. Between drags LateUpdate applies
 * spring-back and inertia; during one it measures the velocity that inertia will start from.
 * Drags, scrolls and normalized writes that move the content end in Changed, which raises
 * OnValueChanged, while LateUpdate's own motion only refreshes the scrollbars. While the dragging
 * flag is set, scrollbar listeners and LateUpdate's motion stand back.
 */
using Engine.Content;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;

namespace Engine.UI;

public enum MovementType
{
    /// <summary>
    /// Offset returns zero in this mode, so nothing stops the content at an edge or springs it
    /// back.
    /// </summary>
    Unrestricted = 0,
    Elastic = 1,
    Clamped = 2,
}

/// <summary>
/// Moves <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle when unset) by
/// dragging and scrolling. Elastic content may be pulled past its edges and springs back over
/// about <see cref="Elasticity"/> seconds; clamped content stops at them; with inertia it keeps
/// moving after a drag, slowed by <see cref="DecelerationRate"/> per second. Normalized position
/// is 0 at the left / bottom end and 1 at the right / top end.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    public float DecelerationRate = 0.135f;
    public float ScrollSensitivity = 20f;
    public Scrollbar? HorizontalScrollbar;
    public Scrollbar? VerticalScrollbar;
    public SceneEvent<Vector2> OnValueChanged = new();

    /// <summary>
    /// In the content parent's units per second, not screen pixels.
    /// </summary>
    private Vector2 velocity;
    private bool dragging;
    private Vector2 dragStartPointer;
    private Vector2 dragStartContent;
    /// <summary>
    /// Content position at the end of the previous LateUpdate; the difference to the current one
    /// gives the drag velocity.
    /// </summary>
    private Vector2 lastPosition;
    private bool hooked;

    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public RectTransform ViewRect => Viewport ?? GameObject.RectTransform ?? GameObject.UseRectTransform();

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        // Each axis is a separate write, so listeners may be called twice, the first time with the
        // new X and the old Y.
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    protected override void OnEnable()
    {
        // OnEnable can run again after a disable, and a second subscription would handle each
        // scrollbar change twice. Scrollbars must be assigned before the first enable to be
        // hooked.
        if (!hooked)
        {
            hooked = true;
            HorizontalScrollbar?.OnValueChanged.AddListener(v => { if (!dragging) SetNormalized(v, 0); });
            VerticalScrollbar?.OnValueChanged.AddListener(v => { if (!dragging) SetNormalized(v, 1); });
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null) return;
        dragging = true;
        // Grabbing content that is still gliding stops it.
        velocity = Vector2.Zero;
        // Measuring from the press position counts the movement made before the drag began, so the
        // content stays under the pointer.
        dragStartPointer = e.PressPosition;
        dragStartContent = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is null) return;
        var scale = ParentScale();
        // Pointer pixels become parent units: with a parent scale of 2, a 100 pixel drag moves the
        // content 50 units. Working from the drag's start, not the last event, keeps rubber-band
        // corrections from accumulating.
        var delta = (e.Position - dragStartPointer) / scale;
        var target = dragStartContent + delta;
        if (!Horizontal) target.X = Content.AnchoredPosition.X;
        if (!Vertical) target.Y = Content.AnchoredPosition.Y;
        SetContentPosition(target);
        // Must follow the move, because Offset reads the content's current world rectangle.
        var offset = Offset(Vector2.Zero);
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.Size;
            var pos = Content.AnchoredPosition;
            // Adding the offset puts the content exactly at the edge; subtracting the rubber delta
            // then lets it out again by a reduced amount.
            for (var axis = 0; axis < 2; axis++)
                if (offset[axis] != 0) pos[axis] = pos[axis] + offset[axis] - RubberDelta(offset[axis], view[axis]);
            Content.AnchoredPosition = pos;
        }
        else if (MovementType == MovementType.Clamped)
        {
            Content.AnchoredPosition += offset;
        }
        Changed();
    }

    /// <summary>
    /// Velocity is left as it is, so LateUpdate can carry it on as inertia.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        var d = e.ScrollDelta;
        // A one-axis view also accepts scrolling along the other axis, but only when its own axis
        // reports nothing.
        if (Vertical && !Horizontal && d.Y == 0) d.Y = d.X;
        if (Horizontal && !Vertical && d.X == 0) d.X = d.Y;
        // Scrolling up shows what is above: content moves down.
        var move = new Vector2(Horizontal ? -d.X : 0, Vertical ? -d.Y : 0) * ScrollSensitivity;
        SetContentPosition(Content.AnchoredPosition + move);
        // Elastic content may overshoot here; LateUpdate springs it back.
        if (MovementType == MovementType.Clamped) Content.AnchoredPosition += Offset(Vector2.Zero);
        Changed();
    }

    protected override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = Offset(Vector2.Zero);
        var pos = Content.AnchoredPosition;
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                if (MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    // Exponential approach: most of the way back within the elasticity time.
                    var k = 1 - MathF.Exp(-dt * 4f / MathF.Max(Elasticity, 0.001f));
                    var step = offset[axis] * k;
                    // Snaps to the edge once less than half a unit would remain, since the
                    // approach alone would never quite arrive.
                    pos[axis] += MathF.Abs(offset[axis] - step) < 0.5f ? offset[axis] : step;
                    velocity[axis] = 0;
                }
                else if (Inertia)
                {
                    // DecelerationRate is the share of speed left after one second: at 0.135, a
                    // speed of 1000 drops to 135. Speeds below 1 are cut to zero so that the
                    // motion ends.
                    velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(velocity[axis]) < 1) velocity[axis] = 0;
                    pos[axis] += velocity[axis] * dt;
                }
                else velocity[axis] = 0;
            }
            SetContentPosition(pos);
            if (MovementType == MovementType.Clamped) Content.AnchoredPosition += Offset(Vector2.Zero);
        }
        if (dragging && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - lastPosition) / dt;
            // Blends towards the latest speed, so one uneven frame does not decide the throw. At
            // dt 0.02 the new sample weighs 0.2.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Updated outside drags too, so the first frame of a drag measures only that frame's
        // movement.
        lastPosition = Content.AnchoredPosition;
        UpdateScrollbars();
    }

    /// <summary>How far the content must move (in its parent's units) to sit inside the viewport's edges.</summary>
    public Vector2 Offset(Vector2 delta)
    {
        if (Content is null) return Vector2.Zero;
        var (view, content) = Bounds();
        var scale = ParentScale();
        var result = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return result;
        for (var axis = 0; axis < 2; axis++)
        {
            // An axis that may not scroll is never corrected.
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            var vmin = view.Min[axis] ; var vmax = view.Max[axis];
            // World rectangles are compared, so delta is scaled from parent units to world units,
            // and the result is divided back below.
            var cmin = content.Min[axis] + delta[axis] * scale[axis]; var cmax = content.Max[axis] + delta[axis] * scale[axis];
            var csize = cmax - cmin; var vsize = vmax - vmin;
            float off;
            // Content smaller than the view sits at its pivot's side (a list anchored at the top stays at the top).
            if (csize < vsize) off = vmin + (vsize - csize) * Content.Pivot[axis] - cmin;
            else if (cmin > vmin) off = vmin - cmin;
            else if (cmax < vmax) off = vmax - cmax;
            else off = 0;
            result[axis] = off / scale[axis];
        }
        return result;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null) return 0;
        var (view, content) = Bounds();
        var hidden = content.Size[axis] - view.Size[axis];
        // With nothing to scroll there is no ratio to take, so the answer is one end or the other.
        if (hidden <= 0.001f) return view.Min[axis] > content.Min[axis] ? 1 : 0;
        // A view of 0..100 over content at -50..250 hides 200, giving 50 / 200 = 0.25.
        // Overstretched content gives values outside 0..1.
        return (view.Min[axis] - content.Min[axis]) / hidden;
    }

    private void SetNormalized(float n, int axis)
    {
        if (Content is null) return;
        var (view, content) = Bounds();
        var hidden = content.Size[axis] - view.Size[axis];
        // Inverse of GetNormalized: n 0.25 with 200 hidden puts the content's minimum 50 below the
        // view's. Content that fits is aligned to the view's minimum whatever n is.
        var targetMin = view.Min[axis] - n * MathF.Max(0, hidden);
        var move = (targetMin - content.Min[axis]) / ParentScale()[axis];
        // A negligible move raises no event, but the scrollbars are still brought back in line.
        if (MathF.Abs(move) < 0.0001f) { UpdateScrollbars(); return; }
        var pos = Content.AnchoredPosition;
        pos[axis] += move;
        Content.AnchoredPosition = pos;
        Changed();
    }

    private void SetContentPosition(Vector2 pos)
    {
        if (Content is null || Content.AnchoredPosition == pos) return;
        Content.AnchoredPosition = pos;
    }

    private void Changed()
    {
        // Scrollbars come first, so listeners find them already matching the new position.
        UpdateScrollbars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private void UpdateScrollbars()
    {
        if (Content is null) return;
        var (view, content) = Bounds();
        if (HorizontalScrollbar is not null)
        {
            // The handle shows the visible share: a view of 100 over content of 400 gives 0.25,
            // and content that fits gives 1.
            HorizontalScrollbar.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0, 1) : 1;
            // Notifying here would call back into SetNormalized with a value clamped to 0..1 and
            // pull overstretched content to its edge.
            HorizontalScrollbar.SetValueWithoutNotify(GetNormalized(0));
        }
        if (VerticalScrollbar is not null)
        {
            VerticalScrollbar.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0, 1) : 1;
            VerticalScrollbar.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    /// <summary>
    /// Callers check Content for null first.
    /// </summary>
    private (Rect View, Rect Content) Bounds() => (ViewRect.WorldRect, Content!.WorldRect);

    private Vector2 ParentScale()
    {
        var s = Content?.Parent?.LossyScale ?? Vector3.One;
        // A zero scale reads as 1 because callers divide by it.
        return new Vector2(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
    }

    /// <summary>
    /// Resistance grows with the pull and the result stays below viewSize: 100 units past the edge
    /// of a 200 unit view show as about 43.
    /// </summary>
    private static float RubberDelta(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(viewSize, 1) + 1)) * viewSize * MathF.Sign(overStretch);
}
