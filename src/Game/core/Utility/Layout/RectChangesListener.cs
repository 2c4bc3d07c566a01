/*
 * Polls a layout rectangle once per frame and turns differences into notifications. The base class
 * compares the live values with the copies in its last fields, stores the new value, then calls
 * the virtual OnRectUpdated with a name. The derived class maps that name to an event and passes
 * the stored copy, so the store has to come before the call.
 */
using System.Numerics;
using Engine.Content;
using Engine.Mathematics;
using Engine.Objects;

namespace Utility;

/// <summary>
/// Watches its element's layout rectangle every frame and reports each value that changed since the
/// last check, in a fixed order: "rect", "pivot", "anchorMin", "anchorMax", "scale", "rotation".
/// </summary>
public class RectChangesListenerBase : Behaviour
{
    /// <summary>
    /// Compared with squared distances, so a move of about 0.00001 (squared, 1e-10) counts as a
    /// change.
    /// </summary>
    private const float Tolerance = 9.9999994e-11f;

    public RectTransform? _rect;
    public Vector2 lastPivot, lastAnchorMin, lastAnchorMax;
    public Vector3 lastScale;
    public Rect lastRect;
    public Vector3 lastRotation;

    public RectTransform MRect => _rect ??= GameObject.RectTransform ?? throw new InvalidOperationException(Name + " watches a layout rectangle but has none");

    protected override void Update() => CheckChanges();

    /// <summary>The per-frame check.</summary>
    public virtual void CheckChanges()
    {
        var r = MRect;
        // The last fields start at zero, so the first check reports whatever isn't zero, such as a
        // scale of 1.
        if (r.Rect != lastRect) { lastRect = r.Rect; OnRectUpdated("rect"); }
        // The copy moves only when a change is reported, so slow drift below the tolerance adds up
        // until it is noticed.
        if (Differs(r.Pivot, lastPivot)) { lastPivot = r.Pivot; OnRectUpdated("pivot"); }
        if (Differs(r.AnchorMin, lastAnchorMin)) { lastAnchorMin = r.AnchorMin; OnRectUpdated("anchorMin"); }
        if (Differs(r.AnchorMax, lastAnchorMax)) { lastAnchorMax = r.AnchorMax; OnRectUpdated("anchorMax"); }
        if (Differs(r.LocalScale, lastScale)) { lastScale = r.LocalScale; OnRectUpdated("scale"); }
        if (Differs(r.EulerAngles, lastRotation)) { lastRotation = r.EulerAngles; OnRectUpdated("rotation"); }
    }

    public virtual void OnRectUpdated(string? changeType) { }

    private static bool Differs(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) >= Tolerance;

    private static bool Differs(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) >= Tolerance;
}

/// <summary>Raises a scene event per watched value that changed.</summary>
public class RectChangesListener : RectChangesListenerBase
{
    public SceneEvent<Vector2> onPivotChange = new();
    public SceneEvent<Vector2> onAnchorMinChange = new();
    public SceneEvent<Vector2> onAnchorMaxChange = new();
    public SceneEvent<Vector3> onScaleChange = new();
    public SceneEvent<Vector3> onRotationChange = new();

    public override void OnRectUpdated(string? changeType)
    {
        // "rect" matches no case, so a change of the rectangle alone raises no event here.
        switch (changeType)
        {
            case "pivot": onPivotChange.Invoke(lastPivot); break;
            case "anchorMin": onAnchorMinChange.Invoke(lastAnchorMin); break;
            case "anchorMax": onAnchorMaxChange.Invoke(lastAnchorMax); break;
            case "scale": onScaleChange.Invoke(lastScale); break;
            case "rotation": onRotationChange.Invoke(lastRotation); break;
        }
    }
}
