using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Engine.Runtime;
using Engine.UI;

namespace Utility.UIElements.SlidingGroups;

public enum AxisContainer
{
    horizontal = 0,
    vertical = 1,
}

/// <summary>The events an element of a selector raises when it is chosen.</summary>
public class SelectorElementEvents : Behaviour
{
    public SceneEvent OnSelect = new();
    public Helpers.BoolEventGroup OnSelectBool = new();
}

/// <summary>
/// A scrolled list that snaps to the nearest element after a drag, grows the elements near the
/// centre and reports the chosen one. The content holds a fixed first child, an empty container,
/// the elements, and a second empty container at the end.
/// </summary>
public class SwipeSelector : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string EmptyName = "EmtyContainer(AutoCreated)";

    public AxisContainer axis;
    public RectTransform? contentObject;
    public int inverseValue = 1;
    public float lerpSpeed = 14f;
    public float lerpedDist = 25f;
    public float waitTime = 0.1f;
    public float waitDist = 0.1f;
    public float minElementSize = 0.5f;
    public float calculateCD = 0.01f;
    public RectTransform[]? _tempEmtyContainers;
    public int LastSelected { get; set; }
    public float correctValue;
    public float lastCorrectValue = float.MaxValue;
    public float waitTimer;
    public float calculateTimer;
    public Vector2 lastPos;
    public bool correcting;
    public bool waitForCorrect;
    public bool eventActivation;

    private RectTransform Content => contentObject ?? throw new InvalidOperationException("Swipe selector " + Name + " has no content");

    private float Along(Vector2 v) => axis == AxisContainer.horizontal ? v.X : v.Y;

    /// <summary>The block size: the content's length over its child count minus one.</summary>
    public float BlockSize
    {
        get
        {
            var n = Content.ChildCount - 1;
            var length = axis == AxisContainer.horizontal ? Content.Rect.Width : Content.Rect.Height;
            return n > 0 ? length / n : 0f;
        }
    }

    /// <summary>The position along the axis, times <see cref="inverseValue"/>.</summary>
    public float Position => Along(Content.AnchoredPosition) * inverseValue;

    /// <summary>The element nearest to the position.</summary>
    public int CurrentElement
    {
        get
        {
            var b = BlockSize;
            if (b <= 0f) return 0;
            var a = (int)MathF.Round(Position / b, MidpointRounding.ToEven);
            return Math.Max(0, a);
        }
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the selector.</summary>
    public void Step(float dt)
    {
        KeepContainers();
        calculateTimer += dt;
        if (calculateTimer > calculateCD)
        {
            ScalePass();
            calculateTimer = 0f;
        }
        if (waitForCorrect)
        {
            var moved = MathF.Abs(Along(Content.AnchoredPosition) - Along(lastPos));
            waitTimer = moved < waitDist ? waitTimer + dt : 0f;
            if (waitTimer > waitTime)
            {
                SetItem();
                waitTimer = 0f;
                waitForCorrect = false;
            }
            lastPos = Content.AnchoredPosition;
        }
        if (correcting) Snap(dt);
    }

    private void KeepContainers()
    {
        if (_tempEmtyContainers is null)
        {
            _tempEmtyContainers = new RectTransform[2];
            for (var i = 0; i < 2; i++)
            {
                var go = new GameObject(EmptyName, true, rect: true);
                go.Transform.SetParent(Content, false);
                _tempEmtyContainers[i] = go.RectTransform!;
            }
        }
        _tempEmtyContainers[0].SetSiblingIndex(1);
        _tempEmtyContainers[1].SetAsLastSibling();
    }

    private void ScalePass()
    {
        var b = BlockSize;
        if (b <= 0f) return;
        var a = CurrentElement;
        var p = Position;
        var m = minElementSize;
        for (var k = a; k <= a + 4 && k < Content.ChildCount; k++)
        {
            // Not clamped: far elements shrink through zero, as the list has always done.
            var s = m * (1f - MathF.Abs(b * (k - 2) - p) / b) + 1f - m;
            Content.GetChild(k).LocalScale = new Vector3(s, s, s);
        }
    }

    private void Snap(float dt)
    {
        var target = BlockSize * LastSelected * inverseValue;
        if (MathF.Abs(lastCorrectValue - target) >= 0.2f)
        {
            // The snap moves only once the target holds still between two frames.
            lastCorrectValue = target;
            return;
        }
        var pos = Content.AnchoredPosition;
        var along = Along(pos);
        if (MathF.Abs(along - target) > lerpedDist)
        {
            var next = along + (target - along) * MathF.Min(1f, dt * lerpSpeed);
            Content.AnchoredPosition = axis == AxisContainer.horizontal ? pos with { X = next } : pos with { Y = next };
            return;
        }
        Content.AnchoredPosition = axis == AxisContainer.horizontal ? pos with { X = target } : pos with { Y = target };
        correcting = false;
        if (eventActivation && LastSelected + 2 < Content.ChildCount)
            Content.GetChild(LastSelected + 2).GameObject.GetComponent<SelectorElementEvents>()?.OnSelect.Invoke();
    }

    public void SetItem()
    {
        KeepContainers();
        var index = CurrentElement + 2;
        if (index < Content.ChildCount) SetItem(Content.GetChild(index).GameObject, true);
    }

    public void SetItem(GameObject obj) => SetItem(obj, true);

    public void SetItem(GameObject obj, bool EventActivation)
    {
        LastSelected = obj.Transform.GetSiblingIndex() - 2;
        eventActivation = EventActivation;
        correcting = true;
        waitForCorrect = false;
        waitTimer = 0f;
    }

    /// <summary>Selects child <paramref name="itemID"/> + 1: <paramref name="itemID"/> counts the elements from 1.</summary>
    public void SetItem(int itemID, bool EventActivation)
    {
        KeepContainers();
        if (itemID + 1 < Content.ChildCount && itemID >= 0) SetItem(Content.GetChild(itemID + 1).GameObject, EventActivation);
    }

    public void WaitingState(bool value)
    {
        if (value) lastPos = Content.AnchoredPosition;
        waitTimer = 0f;
        waitForCorrect = value;
    }

    public void CorrectingOn() => correcting = true;

    public void CorrectingOFF() => correcting = false;

    public void OnBeginDrag(PointerEventData e)
    {
        waitTimer = 0f;
        waitForCorrect = false;
    }

    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e) => WaitingState(true);
}
