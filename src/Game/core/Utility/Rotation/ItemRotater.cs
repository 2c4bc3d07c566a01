/*
 * Turns objects by a decaying spin and, for a ring of blocks, settles the spin on one block. Drag
 * input enters through SumRotationFactor and SetRotationFactor, and Update passes the frame time
 * to Step, which applies the factor. The ring overrides Step: it spins freely while the factor is
 * large, then eases towards the angle of currentIndex. Refresh has to run first, as it sets the
 * block count and the angle between blocks that selection relies on.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;
using Utility.UIElements.SlidingGroups;

namespace Utility;

/// <summary>Spins its object by a rotation factor (degrees per frame) that decays to zero, fed by drags or an idle spin.</summary>
public class ItemRotater : Behaviour
{
    public bool alwaysRotate;
    public bool onDragged;
    public Transform? target;
    public Vector3 rotateSpeed;
    public Vector3 rotateSensivity;
    public float rotationFactor;
    public Vector3 rotateDirection = Vector3.UnitY;
    public float rotationFactorVelocity;

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>The per-frame step.</summary>
    public virtual void Step(float dt) => Rotate(dt);

    public void Rotate() => Rotate(Time.DeltaTime);

    public void Rotate(float dt)
    {
        // The idle spin pauses during a drag; a sensitivity of length 15 adds 1 to the factor per
        // second.
        if (alwaysRotate && !onDragged) rotationFactor += rotateSensivity.Length() / 15f * dt;
        rotationFactor = Smoothing.SmoothDamp(rotationFactor, 0f, ref rotationFactorVelocity, dt * rotateSpeed.Length(), dt);
        // The factor is added without dt, so the turn per frame is the factor itself.
        Transform.LocalEulerAngles += rotateDirection * rotationFactor;
    }

    public void SetRotationFactor(float value)
    {
        // Replaces the spin and ends the drag, whereas SumRotationFactor adds to it and marks a
        // drag.
        rotationFactor = value / SensitivityLength;
        onDragged = false;
    }

    public void SumRotationFactor(float value)
    {
        rotationFactor += value / SensitivityLength;
        onDragged = true;
    }

    /// <summary>
    /// Falls back to 1 so that a zero sensitivity can't cause a division by zero.
    /// </summary>
    private float SensitivityLength => rotateSensivity.Length() is var l && l > 0f ? l : 1f;

    public void ResetRotation()
    {
        if (target is not null) target.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>The component-wise product of the vectors, from the first; zero for none.</summary>
    public static Vector3 MultiplyVectors(params Vector3[] vectors)
    {
        if (vectors.Length == 0) return Vector3.Zero;
        var r = vectors[0];
        for (var i = 1; i < vectors.Length; i++) r *= vectors[i];
        return r;
    }
}

/// <summary>Places its blocks on a ring and turns the ring to the selected block.</summary>
public class KaruselMaker : ItemRotater
{
    public Transform? content;
    public float distanceFromCenter;
    public Vector3 dir = Vector3.UnitY;
    public float tempAngle;
    public int childs;
    public int currentIndex;
    public Vector3 current;
    public int lastSelected = -1;
    public float rotationFactorlimiter = 0.2f;
    public float changeIndexFromAngleDelay = 0.35f;

    public int CurrentIndex
    {
        get => currentIndex;
        set => SelectBlock(value);
    }

    private List<Transform> ActiveBlocks => content is null ? [] : [.. content.Children.Where(c => c.GameObject.ActiveSelf)];

    public void Refresh()
    {
        var blocks = ActiveBlocks;
        childs = blocks.Count;
        if (childs > 0)
        {
            tempAngle = 360f / childs;
            for (var i = 0; i < childs; i++)
            {
                // With four blocks the step is 90, so block 1 sits at -90 and a ring turned by +90
                // brings it to 0.
                blocks[i].LocalEulerAngles = dir * (-i * tempAngle);
                if (blocks[i].ChildCount > 0)
                {
                    var first = blocks[i].GetChild(0);
                    first.LocalPosition = first.LocalPosition with { Z = distanceFromCenter };
                }
            }
        }
        // No valid index equals -1, so the next selection notifies the blocks again.
        lastSelected = -1;
    }

    public void SelectBlock(int index)
    {
        // Wraps at both ends: with four blocks, 4 becomes 0 and -1 becomes 3.
        if (index >= childs) index = 0;
        else if (index < 0) index = childs - 1;
        // Step may select on every frame; this check keeps the events to real changes.
        if (index != lastSelected)
        {
            lastSelected = index;
            var blocks = ActiveBlocks;
            // childs dates from the last Refresh while the list is read now, so both bound the
            // loop.
            for (var i = 0; i < childs && i < blocks.Count; i++)
                blocks[i].GameObject.GetComponent<SelectorElementEvents>()?.OnSelectBool.Invoke(i == index);
        }
        currentIndex = index;
    }

    public void OnSelectNext()
    {
        SelectBlock(currentIndex + 1);
        // Holds off the angle-based choice, which would otherwise pick the block nearest the old
        // angle before the ring has turned.
        changeIndexFromAngleDelay = 0.35f;
    }

    public void OnSelectPrevious()
    {
        SelectBlock(currentIndex - 1);
        changeIndexFromAngleDelay = 0.35f;
    }

    public void ChangeIndexFromAngle()
    {
        if (tempAngle <= 0f) return;
        current = Transform.LocalEulerAngles;
        // With a step of 90, an angle of 350 gives 3.89, rounds to 4 and is wrapped to 0 by
        // SelectBlock.
        var index = (int)MathF.Round((current / tempAngle).Length(), MidpointRounding.ToEven);
        currentIndex = index;
        SelectBlock(index);
    }

    public override void Step(float dt)
    {
        if (MathF.Abs(rotationFactor) >= rotationFactorlimiter)
        {
            Rotate(dt);
            return;
        }
        // A slow drag leaves the ring where it is instead of pulling it to a block.
        if (onDragged) return;
        if (changeIndexFromAngleDelay <= 0f) ChangeIndexFromAngle();
        else changeIndexFromAngleDelay -= dt;
        var goal = Rotations.Euler(dir * (tempAngle * currentIndex));
        // Capped at 1 so a long frame can't overshoot; a speed of length 40 at 0.02 s gives 0.1.
        var t = MathF.Min(1f, dt * rotateSpeed.Length() * 0.125f);
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(Transform.LocalRotation, goal, t));
    }
}
