/*
 * Computes where the hands sit on every simulation step. ScriptAnimation picks one source in order
 * of priority: the reload curves while ReloadTimer is not negative, then the recoil curves while
 * AnimRecoilTime is inside them, then camera sway with walking bob. ResetAnimation rewinds the
 * recoil clock after a shot, while InitItemParameters moves it to the end so that a newly taken
 * item does not kick. RotationDelay is shared by the three sources, so each one starts from the
 * angles the previous one left.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Platform;
using ShootingSystem.Scriptables;

namespace ShootingSystem;

/// <summary>The hands' procedural pose: reload curves, then the recoil curves after a shot, else sway and walking bob.</summary>
public partial class ss_Controller
{
    public Vector3 MaxAnimTime;
    public Vector3 AnimTime;
    public Vector3 BasePosition = new(0f, -0.9f, 3.4f);
    public Vector3 BaseRotation;
    public Vector3 positionVector;
    public Quaternion LastRotation = Quaternion.Identity;
    public Vector3 RotationDelay;
    public float AnimRecoilTime;

    /// <summary>The bob factor for a capsule speed: speed ÷ 3.5, kept within [0.25, 1]; 0 at rest.</summary>
    public static float BobFactor(float speed)
    {
        // Speed 1.75 gives 0.5, speed 7 is cut to 1, and a crawl of 0.35 is raised from 0.1 to
        // 0.25.
        var h = speed / 3.5f;
        if (h == 0f) return 0f;
        return h > 1f ? 1f : h < 0.25f ? 0.25f : h;
    }

    /// <summary>The signed difference of two angles in degrees, in (-180, 180].</summary>
    public static float AngleDelta(float from, float to)
    {
        // From 350 to 10 the remainder is -340, and adding 360 gives 20, the short way round.
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    public void InitItemParameters()
    {
        var d = CurrentData;
        if (d is null) return;
        var a = d.ScriptAnimations;
        MaxAnimTime = new Vector3(a.WalkingXAmplitude.End(), a.WalkingYAmplitude.End(), a.WalkingZAmplitude.End());
        // Takes the current view as the sway reference, so turning done before the item change
        // does not swing the hands.
        if (ss_Main.SelectCamera() is { } cam) LastRotation = cam.Transform.Rotation;
        AnimRecoilTime = a.Recoil.ZAmplitude.End();
    }

    public void ResetAnimation()
    {
        if (HandsObject is not null)
        {
            HandsObject.LocalPosition = BasePosition;
            HandsObject.LocalRotation = Quaternion.Identity;
        }
        // Zero starts the recoil curves from their beginning on the next step.
        AnimRecoilTime = 0f;
    }

    private void ScriptAnimation(float dt)
    {
        // The reload timer is counted down further on, so a reload advances only while there is a
        // character controller and item data.
        if (CharController is null) return;
        var d = CurrentData;
        if (d is null) return;
        var a = d.ScriptAnimations;
        var cam = ss_Main.SelectCamera();

        if (ReloadTimer >= 0f)
        {
            var l = a.Reload;
            // The timer runs down but the curves run forward: with a duration of 2 and 1.5 left,
            // they are read at 0.5.
            var t = l.Duration - ReloadTimer;
            positionVector = BasePosition + new Vector3(l.XPosition.At(t), l.YPosition.At(t), l.ZPosition.At(t));
            RotationDelay = new Vector3(l.XRotation.At(t), l.YRotation.At(t), l.ZRotation.At(t));
            Pose(positionVector, Rotations.Euler(RotationDelay));
            // Going through the property matters: its setter refills the holder when the timer
            // reaches zero.
            ReloadTimer -= dt;
            return;
        }

        var r = a.Recoil;
        AnimRecoilTime += dt;
        if (AnimRecoilTime < r.ZAmplitude.End())
        {
            var u = AnimRecoilTime;
            positionVector = BasePosition + new Vector3(r.XAmplitude.At(u), r.YAmplitude.At(u), r.ZAmplitude.At(u));
            float z;
            if (r.ZRotationStrength != 0f)
            {
                // A random walk from the last roll angle; a step that passes the limit is pulled
                // back by one full strength.
                z = RotationDelay.Z + RandomValue.Range(-r.ZRotationStrength, r.ZRotationStrength);
                if (z < -r.ZRotationLimit) z += r.ZRotationStrength;
                else if (z > r.ZRotationLimit) z -= r.ZRotationStrength;
            }
            else z = r.ZRotation.At(u);
            RotationDelay = new Vector3(r.XRotation.At(u), r.YRotation.At(u), z);
            Pose(positionVector, Rotations.Euler(RotationDelay));
            return;
        }

        if (cam is not null)
        {
            var c = Rotations.ToEuler(cam.Transform.Rotation);
            var p = Rotations.ToEuler(LastRotation);
            // Wrapped per axis: a turn through 0/360 degrees is a small turn, not a kick of the hands.
            var delta = new Vector3(AngleDelta(p.X, c.X), AngleDelta(p.Y, c.Y), AngleDelta(p.Z, c.Z));
            var lim = a.RotationLimiter;
            // Abs keeps the lower bound below the upper one even if a limit was entered as
            // negative.
            var v = Vector3.Clamp(RotationDelay - delta, -Vector3.Abs(lim), Vector3.Abs(lim));
            RotationDelay = new Vector3(-v.X, -v.Y, v.Z);
            if (HandsObject is not null)
            {
                var f = Math.Clamp(dt * a.RotationDelay, 0f, 1f);
                HandsObject.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(HandsObject.LocalRotation, Rotations.Euler(RotationDelay), f));
            }
            RotationDelay *= 1f - Math.Clamp(dt * a.RotationRestore, 0f, 1f);
            LastRotation = cam.Transform.Rotation;
        }

        var k = BobFactor(CharController.Velocity.Length());
        if (k != 0f)
        {
            positionVector = BasePosition + new Vector3(a.WalkingXAmplitude.At(AnimTime.X) * k, a.WalkingYAmplitude.At(AnimTime.Y) * k, a.WalkingZAmplitude.At(AnimTime.Z) * k);
            if (HandsObject is not null) HandsObject.LocalPosition = positionVector;
            // Each axis loops by its own curve length, so axes of different lengths drift apart
            // instead of repeating together.
            AnimTime = new Vector3(
                AnimTime.X < MaxAnimTime.X ? AnimTime.X + dt : 0f,
                AnimTime.Y < MaxAnimTime.Y ? AnimTime.Y + dt : 0f,
                AnimTime.Z < MaxAnimTime.Z ? AnimTime.Z + dt : 0f);
        }
        else if (HandsObject is not null)
        {
            HandsObject.LocalPosition = MoveTowards(HandsObject.LocalPosition, BasePosition, dt);
        }
    }

    private void Pose(Vector3 position, Quaternion rotation)
    {
        if (HandsObject is null) return;
        HandsObject.LocalPosition = position;
        HandsObject.LocalRotation = rotation;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        var len = d.Length();
        // Stops exactly on the target when it is within reach; the zero test avoids dividing by a
        // zero length.
        return len <= step || len == 0f ? to : from + d / len * step;
    }
}
