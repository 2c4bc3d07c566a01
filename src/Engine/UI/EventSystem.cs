using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Pointer events for the mouse and every touch, dispatched once per frame after the input poll:
/// enter, exit, down, up, click, begin drag, drag, end drag, scroll. A hit is the front-most
/// graphic with a raycast target under the pointer, inside every mask above it, with every
/// canvas group above it blocking raycasts; the event goes to the nearest object from the hit
/// upward with a handler for it. A click needs down and up on the same handler and no drag
/// between. <see cref="Enabled"/> off stops every event (and ends drags). Main thread only.
/// </summary>
public static class EventSystem
{
    private static readonly Dictionary<int, PointerEventData> pointers = [];
    private static readonly List<PointerState> buffer = [];
    private static readonly List<int> gone = [];
    private static GameObject? selected;
    private static bool enabled = true;
    private static IUiInputSource? inputSource;

    /// <summary>The global switch for UI input.</summary>
    public static bool Enabled
    {
        get { UiSystem.EnsureInstalled(); return enabled; }
        set { UiSystem.EnsureInstalled(); enabled = value; }
    }

    /// <summary>The input devices the UI reads; the host sets it. None: no pointer events.</summary>
    public static IUiInputSource? InputSource
    {
        get { UiSystem.EnsureInstalled(); return inputSource; }
        set { UiSystem.EnsureInstalled(); inputSource = value; }
    }

    /// <summary>Moved less than this many pixels, a press is still a click and not a drag.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>An extra test a raycast target must pass to be hit (null: all pass).</summary>
    public static PointerHitFilter? HitFilter { get; set; }

    /// <summary>The keys read this frame, for the selected control.</summary>
    public static UiKeys Keys { get; private set; } = UiKeys.None;

    /// <summary>The selected object (the last pressed control, or one set in code).</summary>
    public static GameObject? Selected => selected.Exists() ? selected : null;

    /// <summary>Selects an object: the old one gets deselect, the new one select.</summary>
    public static void SetSelected(GameObject? go)
    {
        if (go == Selected) return;
        var old = Selected;
        selected = go;
        if (old is not null) Send<IDeselectHandler>(old, h => h.OnDeselect(), bubble: false);
        if (go is not null) Send<ISelectHandler>(go, h => h.OnSelect(), bubble: false);
    }

    /// <summary>True when the pointer is over a raycast target.</summary>
    public static bool IsPointerOverUi(int pointerId = 0) =>
        pointers.TryGetValue(pointerId, out var p) && p.CurrentRaycast is not null;

    /// <summary>The pointers seen last frame by id.</summary>
    public static IReadOnlyDictionary<int, PointerEventData> Pointers => pointers;

    /// <summary>All raycast targets under a screen point, front to back.</summary>
    public static List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        var items = UiSystem.CollectDrawList();
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            var g = item.Graphic;
            if (!g.RaycastTarget) continue;
            if (item.Clip is { } clip && !clip.Contains(screenPoint)) continue;
            if (!g.Raycast(screenPoint)) continue;
            if (!CanvasGroup.AllowsRaycasts(g.Transform)) continue;
            if (HitFilter is { } f && !f(g, screenPoint)) continue;
            if (!FiltersAllow(g, screenPoint)) continue;
            hits.Add(g);
        }
        return hits;
    }

    private static bool FiltersAllow(Graphic g, Vector2 screenPoint)
    {
        foreach (var c in g.GameObject.Components)
            if (c is IRaycastFilter filter && !filter.IsRaycastLocationValid(screenPoint, g.Canvas?.WorldCamera)) return false;
        return true;
    }

    /// <summary>The front-most raycast target's object under a screen point, or null.</summary>
    public static GameObject? Raycast(Vector2 screenPoint)
    {
        var hits = RaycastAll(screenPoint);
        return hits.Count > 0 ? hits[0].GameObject : null;
    }

    /// <summary>Reads the input source and dispatches this frame's events. The frame hook calls it.</summary>
    public static void Process()
    {
        UiSystem.EnsureInstalled();
        buffer.Clear();
        InputSource?.ReadPointers(buffer);
        Keys = InputSource?.ReadKeys() ?? UiKeys.None;
        InputSystem.Input.TextEntryActive = Enabled && Selected?.GetComponent<InputField>() is { IsFocused: true, IsActiveAndEnabled: true };
        if (!Enabled)
        {
            foreach (var p in pointers.Values.ToArray()) Release(p, cancel: true);
            pointers.Clear();
            Keys = UiKeys.None;
            return;
        }
        foreach (var s in buffer) Feed(s);
        // Pointers that went away (a lifted finger) end as if released. Every frame: kept lists, no closures.
        gone.Clear();
        foreach (var id in pointers.Keys)
            if (!Reported(id)) gone.Add(id);
        foreach (var id in gone)
        {
            var p = pointers[id];
            if (p.IsPressed) Release(p, cancel: false);
            SetHover(p, null);
            pointers.Remove(id);
        }
    }

    private static bool Reported(int pointerId)
    {
        foreach (var b in buffer)
            if (b.PointerId == pointerId) return true;
        return false;
    }

    private static void Feed(PointerState s)
    {
        var isNew = !pointers.TryGetValue(s.PointerId, out var p);
        if (p is null) pointers[s.PointerId] = p = new PointerEventData { PointerId = s.PointerId, Position = s.Position };
        p.Delta = isNew ? Vector2.Zero : s.Position - p.Position;
        p.Position = s.Position;
        p.ScrollDelta = s.Scroll;
        p.Used = false;
        UiSystem.Rebuild();
        var hit = Raycast(s.Position);
        p.CurrentRaycast = hit;
        SetHover(p, hit);

        if (s.Pressed && !p.IsPressed) Press(p, hit);
        else if (s.Pressed && p.IsPressed) Move(p);
        else if (!s.Pressed && p.IsPressed) Release(p, cancel: false);

        if (s.Scroll != Vector2.Zero && hit is not null)
            Send<IScrollHandler>(hit, h => h.OnScroll(p));
    }

    private static void Press(PointerEventData p, GameObject? hit)
    {
        p.IsPressed = true;
        p.PressPosition = p.Position;
        p.Dragging = false;
        p.EligibleForClick = true;
        p.PointerPress = null;
        p.PointerDrag = null;
        if (hit is null) { SetSelected(null); return; }
        var downTarget = Send<IPointerDownHandler>(hit, h => h.OnPointerDown(p));
        var clickTarget = FindHandler<IPointerClickHandler>(hit);
        p.PointerPress = downTarget ?? clickTarget;
        p.PointerDrag = FindHandler<IDragHandler>(hit);
        var sel = FindHandler<Selectable>(hit);
        SetSelected(sel ?? p.PointerPress);
    }

    private static void Move(PointerEventData p)
    {
        if (p.PointerDrag is not { } drag || !drag.Exists()) return;
        if (!p.Dragging && Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold)
        {
            p.Dragging = true;
            Send<IBeginDragHandler>(drag, h => h.OnBeginDrag(p), bubble: false);
            // A drag on another object than the press takes the press away from it.
            p.EligibleForClick = false;
        }
        if (p.Dragging && p.Delta != Vector2.Zero) Send<IDragHandler>(drag, h => h.OnDrag(p), bubble: false);
    }

    private static void Release(PointerEventData p, bool cancel)
    {
        p.IsPressed = false;
        if (p.PointerPress is { } press && press.Exists())
        {
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(p), bubble: false);
            var clickTarget = p.CurrentRaycast is { } hit ? FindHandler<IPointerClickHandler>(hit) : null;
            if (!cancel && p.EligibleForClick && clickTarget == press)
                Send<IPointerClickHandler>(press, h => h.OnPointerClick(p), bubble: false);
        }
        if (p.Dragging && p.PointerDrag is { } drag && drag.Exists())
            Send<IEndDragHandler>(drag, h => h.OnEndDrag(p), bubble: false);
        p.Dragging = false;
        p.PointerPress = null;
        p.PointerDrag = null;
        if (cancel) SetHover(p, null);
    }

    private static void SetHover(PointerEventData p, GameObject? hit)
    {
        var chain = new List<GameObject>();
        for (var t = hit?.Transform; t is not null; t = t.Parent) chain.Add(t.GameObject);
        foreach (var old in p.Hovered.ToArray())
            if (!chain.Contains(old) && old.Exists()) Send<IPointerExitHandler>(old, h => h.OnPointerExit(p), bubble: false);
        foreach (var go in chain)
            if (!p.Hovered.Contains(go)) Send<IPointerEnterHandler>(go, h => h.OnPointerEnter(p), bubble: false);
        p.Hovered.Clear();
        p.Hovered.AddRange(chain);
        p.PointerEnter = hit;
    }

    /// <summary>The nearest object from <paramref name="go"/> upward with an enabled handler of T.</summary>
    public static GameObject? FindHandler<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T && c is not Behaviour { IsActiveAndEnabled: false } && !c.IsDestroyed) return t.GameObject;
        return null;
    }

    /// <summary>Calls every enabled handler of T on the target (with <paramref name="bubble"/>, the nearest object upward that has one). Returns the object that handled it.</summary>
    public static GameObject? Send<T>(GameObject go, Action<T> call, bool bubble = true) where T : class
    {
        var target = bubble ? FindHandler<T>(go) : go;
        if (target is null) return null;
        var handled = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            handled = true;
            try { call(h); }
            catch (Exception e) { Log.Exception(e); }
        }
        return handled ? target : null;
    }

    internal static void ResetState()
    {
        pointers.Clear();
        selected = null;
        enabled = true;
        inputSource = null;
        HitFilter = null;
        DragThreshold = 10f;
        Keys = UiKeys.None;
    }
}
