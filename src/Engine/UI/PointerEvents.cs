using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>One pointer as the input device reports it this frame. Positions are screen pixels from the bottom-left.</summary>
public readonly record struct PointerState(int PointerId, Vector2 Position, bool Pressed, Vector2 Scroll = default);

/// <summary>Keys the UI's text editing reads this frame.</summary>
public readonly record struct UiKeys(string Typed, bool Backspace, bool Delete, bool Left, bool Right, bool Home, bool End, bool Submit, bool Shift, bool SelectAll = false)
{
    public static UiKeys None => new("", false, false, false, false, false, false, false, false);
}

/// <summary>What the UI reads from the input devices each frame: the mouse as pointer 0, each touch by its finger id (plus 1), and keys.</summary>
public interface IUiInputSource
{
    void ReadPointers(List<PointerState> into);
    UiKeys ReadKeys();
}

/// <summary>The state of one pointer as handlers see it.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }

    /// <summary>The front-most raycast target under the pointer.</summary>
    public GameObject? CurrentRaycast { get; internal set; }

    /// <summary>The object that received the down and may receive the click.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object receiving drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public GameObject? PointerEnter { get; internal set; }

    /// <summary>Set by a handler to stop the event going further.</summary>
    public bool Used { get; set; }

    internal bool EligibleForClick;
    internal readonly List<GameObject> Hovered = [];
}

public interface IEventHandler { }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }

/// <summary>A component on a raycast target's object that can refuse a hit (given the screen point and the canvas's camera).</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Objects.Component? eventCamera);
}

/// <summary>Decides per pointer whether a raycast target may be hit; set on <see cref="EventSystem.HitFilter"/>.</summary>
public delegate bool PointerHitFilter(Graphic target, Vector2 screenPoint);
