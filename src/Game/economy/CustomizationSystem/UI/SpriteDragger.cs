using Engine.Content;
using Engine.Objects;
using Engine.UI;

namespace CustomizationSystem.UI;

/// <summary>Turns horizontal drags on a UI element into rotation values; a fast last movement flings.</summary>
public class SpriteDragger : Behaviour, IDragHandler, IEndDragHandler
{
    public SceneEvent<float> onDrag = new();
    public SceneEvent<float> onDragEnd = new();
    public System.Numerics.Vector2 PressPosition;
    public float deltaFactor;
    public float rotationFactor;

    public void OnDrag(PointerEventData eventData) => Drag(eventData.Delta.X);

    public void OnEndDrag(PointerEventData eventData) => EndDrag();

    /// <summary>A drag step of <paramref name="horizontal"/> pointer units.</summary>
    public void Drag(float horizontal)
    {
        var v = -horizontal;
        deltaFactor = v;
        rotationFactor = v;
        onDrag.Invoke(v);
    }

    public void EndDrag()
    {
        if (MathF.Abs(deltaFactor) > 7) rotationFactor = deltaFactor * 10 + rotationFactor;
        onDragEnd.Invoke(rotationFactor);
    }

    public void OnLeftSideClicked() => onDrag.Invoke(rotationFactor);

    public void OnRightSideClicked() => onDrag.Invoke(rotationFactor);
}
