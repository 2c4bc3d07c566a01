using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A touch stick: pressing inside its rectangle and dragging moves <see cref="Handle"/> up to
/// <see cref="Range"/> units from the centre; <see cref="Horizontal"/> and <see cref="Vertical"/>
/// read -1..1 (inside the unit circle) and return to 0 on release.
/// </summary>
public class OnScreenJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler
{
    public RectTransform? Handle;
    public float Range = 50f;

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public bool IsHeld { get; private set; }

    public Vector2 Value => new(Horizontal, Vertical);

    public void OnPointerDown(PointerEventData e) { IsHeld = true; Follow(e.Position); }
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => Follow(e.Position);
    public void OnEndDrag(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e)
    {
        IsHeld = false;
        Set(Vector2.Zero);
    }

    protected override void OnDisable()
    {
        IsHeld = false;
        Set(Vector2.Zero);
    }

    private void Follow(Vector2 screen)
    {
        var rt = GameObject.RectTransform;
        if (rt?.WorldToLocal(screen) is not { } local || Range <= 0) return;
        var v = (local - rt.Rect.Center) / Range;
        if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
        Set(v);
    }

    private void Set(Vector2 v)
    {
        Horizontal = v.X;
        Vertical = v.Y;
        if (Handle is not null) Handle.AnchoredPosition = v * Range;
    }
}
