using System.Numerics;
using Engine.Objects;

namespace Engine.Runtime;

/// <summary>
/// Draws an object that moves in simulation steps between its last two step poses, so it glides
/// at any frame rate. Between frames the transform holds the drawn pose; before the next step it
/// gets the step pose back. A write from outside the steps (a respawn, a teleport, a placement)
/// is taken as the new pose at once, as is a step that jumps further than
/// <see cref="snapDistance"/>. Works in local space; main thread only.
/// </summary>
public sealed class StepInterpolation : Behaviour
{
    /// <summary>Also blend the rotation (turning props); off where the rotation is set every frame (a look rig).</summary>
    public bool interpolateRotation;

    /// <summary>A step that moves further than this is a jump to a new place, not motion to blend.</summary>
    public float snapDistance = 2f;

    private Vector3 from;
    private Vector3 to;
    private Quaternion fromRotation = Quaternion.Identity;
    private Quaternion toRotation = Quaternion.Identity;
    private Vector3 shown;
    private Quaternion shownRotation = Quaternion.Identity;
    private bool hasShown;
    private bool known;

    /// <summary>The pose of the last step (what the simulation sees), whatever is drawn now.</summary>
    public Vector3 StepPosition => known ? to : Transform.LocalPosition;

    /// <summary>Drops the blend: the current pose is drawn until the next step.</summary>
    public void Snap()
    {
        hasShown = false;
        Take();
    }

    protected override void OnEnable()
    {
        known = hasShown = false;
        EngineRuntime.Track(this);
    }

    protected override void OnDisable()
    {
        // Leave the object at its simulation pose, not part-way.
        if (hasShown && AtShown()) Restore();
        hasShown = false;
        EngineRuntime.Untrack(this);
    }

    internal void BeforeSteps()
    {
        if (!hasShown) return;
        if (AtShown()) Restore();
        else Take();
        hasShown = false;
    }

    internal void AfterStep()
    {
        var t = Transform;
        var p = t.LocalPosition;
        if (!known || Vector3.Distance(p, to) > snapDistance)
        {
            Take();
            return;
        }
        from = to;
        fromRotation = toRotation;
        to = p;
        toRotation = t.LocalRotation;
    }

    internal void Show(float alpha)
    {
        if (hasShown && !AtShown()) Take();
        if (!known) return;
        var t = Transform;
        shown = Vector3.Lerp(from, to, alpha);
        t.LocalPosition = shown;
        if (interpolateRotation)
        {
            shownRotation = Quaternion.Slerp(fromRotation, toRotation, alpha);
            t.LocalRotation = shownRotation;
        }
        hasShown = true;
    }

    private bool AtShown() =>
        Transform.LocalPosition == shown && (!interpolateRotation || Transform.LocalRotation == shownRotation);

    private void Restore()
    {
        Transform.LocalPosition = to;
        if (interpolateRotation) Transform.LocalRotation = toRotation;
    }

    private void Take()
    {
        from = to = Transform.LocalPosition;
        fromRotation = toRotation = Transform.LocalRotation;
        known = true;
    }
}
