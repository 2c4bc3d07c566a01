using System.Numerics;
using Engine.Diagnostics;
using Engine.Runtime;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class CharacterController
{
    private const int SlideIterations = 5;
    private const int PushOutIterations = 4;

    // Each collider's latest contact of this Move; the hit objects are made once, when sent.
    private readonly Dictionary<Collider, PendingHit> hits = [];
    // The hits being sent, kept from Move to Move.
    private readonly List<PendingHit> dispatched = [];
    private readonly List<IDynamicTreeProxy> overlapCandidates = [];
    private DynamicTree.SweepCastFilterPre? sweepPre;
    private DynamicTree.SweepCastFilterPost? sweepPost;
    private Vector3 sweepDirection;
    private Vector3 sweepFrom;
    private CollisionFlags flags;
    private Vector3 moveDirection;
    private float travelled;
    private Vector3 backedOff;
    private bool inMove;
    private bool wasGrounded;
    private readonly List<(Contact Contact, Vector3 At, bool Ground)> pushed = [];

    private readonly record struct Contact(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);

    // The last touch test of this Move; only the probe past an exact touch depends on the direction.
    private TouchAnswer lastTouch;

    private readonly record struct TouchAnswer(RigidBodyShape? Shape, Vector3 Position, Vector3 Direction, bool Probed, bool Found, Vector3 Point, Vector3 Normal);

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/> (world units), in this order: push out of
    /// overlapping solids, sweep and slide (up to five passes), step up when grounded and blocked
    /// by a low obstacle; then the transform is written, <see cref="IsGrounded"/>,
    /// <see cref="CollisionFlags"/> and <see cref="Velocity"/> are set, and every enabled
    /// behaviour on this object gets OnControllerColliderHit once per collider touched, with that
    /// collider's latest contact, before Move returns. Triggers are never hit. A disabled
    /// controller does not move and returns None. Main thread only; not from a hit callback.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (inMove)
        {
            Log.Error($"'{Name}': Move was called from its own hit callback; ignored.");
            return CollisionFlags;
        }
        if (!IsActiveAndEnabled || Body is null) return CollisionFlags.None;
        inMove = true;
        try
        {
            var world = PhysicsWorld.Current;
            world.SyncAll();
            hits.Clear();
            lastTouch = default;
            flags = CollisionFlags.None;
            travelled = 0f;
            var length = motion.Length();
            moveDirection = length > 1e-7f ? motion / length : Vector3.Zero;

            wasGrounded = IsGrounded;
            var original = WorldCenter;
            var pos = PushOut(world, original);
            var start = pos;
            backedOff = Vector3.Zero;
            // Stepping needs ground under the capsule: the last Move's, or what push-out just found.
            var grounded = wasGrounded || pushed.Exists(p => p.Ground);
            if (length > 0f && length >= MinMoveDistance) pos = Slide(world, pos, motion, grounded);
            KeepPushedContacts(pos);
            // Rule: a capsule that stood on the ground and moves without rising stays on it while
            // the ground is as close below as walkable ground can fall away under this move.
            if (grounded && motion.Y <= 0f && (flags & CollisionFlags.Below) == 0) pos = KeepGround(world, pos, motion);

            Transform.Position += pos - original;
            world.Sync(this);
            path.Add((original, pos));
            var dt = Time.DeltaTime;
            Velocity = dt > 0f ? (pos - start - backedOff) / dt : Vector3.Zero;
            CollisionFlags = flags;

            // The rule for hit callbacks: one per collider per Move, sent after the capsule is placed.
            if (hits.Count > 0)
            {
                dispatched.Clear();
                dispatched.AddRange(hits.Values);
                foreach (var pending in dispatched)
                    PhysicsWorld.Dispatch(GameObject, pending.Make(this), static (b, h) => b.CallOnControllerColliderHit(h));
                dispatched.Clear();
            }
            return flags;
        }
        finally
        {
            inMove = false;
        }
    }

    private Vector3 KeepGround(PhysicsWorld world, Vector3 pos, Vector3 motion)
    {
        // Walkable ground falls away by at most the horizontal travel times tan(slope limit).
        var across = MathF.Sqrt(motion.X * motion.X + motion.Z * motion.Z);
        var reach = across * MathF.Tan(MathF.Min(SlopeLimit, 85f) * Mathematics.Mathf.Deg2Rad) + 2f * SkinWidth;
        if (!Sweep(world, pos, new Vector3(0f, -reach, 0f), out var ground)) return pos;
        if (ground.Point.Y >= pos.Y - HalfSegment - 1e-3f) return pos;
        var drop = Math.Clamp(ground.Distance - SkinWidth, 0f, reach);
        // Only a face is followed that far down: an edge (a ledge's, a ramp's top) is let go beyond two skins.
        if (drop > 2f * SkinWidth && !IsFace(ground)) return pos;
        pos.Y -= drop;
        Record(ground, pos);
        return pos;
    }

    /// <summary>
    /// True when the contact lies on a face of its collider (a floor, a ramp, a slope) rather than
    /// on an edge or corner, whose normal is only the rounded capsule's view of it.
    /// </summary>
    private static bool IsFace(Contact contact) => FaceAt(contact.Collider, contact.Point, contact.Normal);

    internal static bool FaceAt(Collider collider, Vector3 point, Vector3 normal)
    {
        if (!collider.Raycast(point + normal * 0.02f, -normal, 0.04f, out var face)) return false;
        return Vector3.Dot(face.Normal, normal) > 0.9995f;
    }

    /// <summary>
    /// Push-out contacts count only while the capsule stays on them: one the move leaves behind
    /// (the ground at a take-off) is neither a hit nor ground.
    /// </summary>
    private void KeepPushedContacts(Vector3 pos)
    {
        foreach (var (contact, at, ground) in pushed)
        {
            if (Vector3.Dot(pos - at, contact.Normal) > SkinWidth) continue;
            flags |= Flag(contact, at, ground);
            if (!hits.ContainsKey(contact.Collider)) hits[contact.Collider] = Hit(contact, ground);
        }
        pushed.Clear();
    }

    private bool AcceptsSolid(IDynamicTreeProxy proxy) =>
        PhysicsWorld.ColliderOf(proxy) is { } c && c != this && !c.IsTrigger && c.GameObject != GameObject
        && PhysicsWorld.Current.LayersCollide(GameObject.Layer, c.GameObject.Layer);

    private bool Sweep(PhysicsWorld world, Vector3 from, Vector3 delta, out Contact contact)
    {
        contact = default;
        var length = delta.Length();
        if (length < 1e-7f) return false;
        sweepDirection = delta / length;
        sweepFrom = from;
        sweepPre ??= AcceptsSolid;
        sweepPost ??= AcceptsSweepHit;
        var found = world.Jitter.DynamicTree.SweepCastCapsule(radius, HalfSegment, JQuaternion.Identity, from.ToJ(), sweepDirection.ToJ(),
            length + SkinWidth, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda);
        if (!found || proxy is null) return false;
        var c = PhysicsWorld.ColliderOf(proxy)!;
        if (normal.LengthSquared() > 0f)
        {
            contact = new Contact(c, pointB.ToV(), -Vector3.Normalize(normal.ToV()), lambda);
            return true;
        }
        // Touching at the start: the filter saw every touching candidate, so work out the one found.
        if (proxy is not RigidBodyShape shape || !TouchContact(shape, from, out var point, out var n)) return false;
        contact = new Contact(c, point, n, 0f);
        return true;
    }

    private bool AcceptsSweepHit(DynamicTree.SweepCastResult r)
    {
        // A surface that faces along the motion is being left, not hit.
        if (r.Normal.LengthSquared() > 0f) return Vector3.Dot(r.Normal.ToV(), sweepDirection) > 1e-3f;
        // Touching at the start: it blocks only when the motion goes into it.
        if (r.Entity is not RigidBodyShape shape || !TouchContact(shape, sweepFrom, out _, out var touchNormal)) return false;
        return Vector3.Dot(touchNormal, sweepDirection) < -1e-3f;
    }

    /// <summary>
    /// The contact of a shape touching or overlapping the capsule at <paramref name="pos"/>: the
    /// point on it and its normal towards the capsule. A sweep asks twice for the shape it stops
    /// at (its filter, then its result), so the last answer is kept for the rest of the Move.
    /// </summary>
    private bool TouchContact(RigidBodyShape shape, Vector3 pos, out Vector3 point, out Vector3 normal)
    {
        ref var last = ref lastTouch;
        if (last.Shape == shape && last.Position == pos && (!last.Probed || last.Direction == sweepDirection))
        {
            point = last.Point;
            normal = last.Normal;
            return last.Found;
        }
        var found = MeasureTouch(shape, pos, out point, out normal, out var probed);
        last = new TouchAnswer(shape, pos, sweepDirection, probed, found, point, normal);
        return found;
    }

    private bool MeasureTouch(RigidBodyShape shape, Vector3 pos, out Vector3 point, out Vector3 normal, out bool probed)
    {
        probed = false;
        var body = shape.RigidBody;
        var support = Support;
        if (NarrowPhase.MprEpa(support, shape, JQuaternion.Identity, body.Orientation, pos.ToJ(), body.Position, out _, out var pb, out var n, out _))
        {
            point = pb.ToV();
            normal = -n.ToV();
            return true;
        }
        if (NarrowPhase.Distance(support, shape, JQuaternion.Identity, body.Orientation, pos.ToJ(), body.Position, out _, out pb, out n, out _))
        {
            point = pb.ToV();
            normal = -n.ToV();
            return normal.LengthSquared() > 0.5f;
        }
        // Exactly touching: neither test decides, so look a skin further along the motion.
        probed = true;
        var probe = (pos + sweepDirection * SkinWidth).ToJ();
        if (NarrowPhase.MprEpa(support, shape, JQuaternion.Identity, body.Orientation, probe, body.Position, out _, out pb, out n, out _))
        {
            point = pb.ToV();
            normal = -n.ToV();
            return true;
        }
        point = normal = Vector3.Zero;
        return false;
    }

    /// <summary>Resolves overlaps along the minimum translation, deepest first; each is kept as a contact.</summary>
    private Vector3 PushOut(PhysicsWorld world, Vector3 pos)
    {
        pushed.Clear();
        var support = Support;
        for (var i = 0; i < PushOutIterations; i++)
        {
            var half = new Vector3(radius, HalfSegment + radius, radius) + new Vector3(SkinWidth);
            overlapCandidates.Clear();
            world.Jitter.DynamicTree.Query(overlapCandidates, new JBoundingBox((pos - half).ToJ(), (pos + half).ToJ()));
            Contact best = default;
            var bestDepth = 1e-5f;
            var reach = new Vector3(radius, HalfSegment + radius, radius);
            var low = pos - reach;
            var high = pos + reach;
            foreach (var proxy in overlapCandidates)
            {
                if (proxy is not RigidBodyShape shape || !AcceptsSolid(proxy)) continue;
                // A penetration is never deeper than the boxes' overlap on any axis: a shape whose box
                // the capsule's meets by no more than the deepest found so far (a floor it rests on
                // by its skin) cannot be the deepest, so its narrow-phase test is left out.
                if (BoxOverlap(low, high, shape.WorldBoundingBox) <= bestDepth) continue;
                var body = shape.RigidBody;
                if (!NarrowPhase.MprEpa(support, shape, JQuaternion.Identity, body.Orientation, pos.ToJ(), body.Position, out _, out var pb, out var n, out var depth)) continue;
                if (depth <= bestDepth) continue;
                bestDepth = depth;
                best = new Contact(PhysicsWorld.ColliderOf(proxy)!, pb.ToV(), -n.ToV(), depth);
            }
            if (best.Collider is null) break;
            pos += best.Normal * (best.Distance + SkinWidth * 0.5f);
            pushed.Add((best, pos, Holds(best, pos)));
        }
        return pos;
    }

    /// <summary>The least overlap of two boxes along the three axes (negative when apart).</summary>
    private static float BoxOverlap(Vector3 low, Vector3 high, in JBoundingBox box) =>
        MathF.Min(MathF.Min(
            MathF.Min(high.X, box.Max.X) - MathF.Max(low.X, box.Min.X),
            MathF.Min(high.Y, box.Max.Y) - MathF.Max(low.Y, box.Min.Y)),
            MathF.Min(high.Z, box.Max.Z) - MathF.Max(low.Z, box.Min.Z));

    private Vector3 Slide(PhysicsWorld world, Vector3 pos, Vector3 motion, bool grounded)
    {
        var remaining = motion;
        var stepTried = false;
        for (var i = 0; i < SlideIterations; i++)
        {
            var length = remaining.Length();
            if (length < 1e-6f) break;
            var dir = remaining / length;
            if (!Sweep(world, pos, remaining, out var hit))
            {
                pos += remaining;
                travelled += length;
                break;
            }
            var travel = Math.Clamp(hit.Distance - SkinWidth, 0f, length);
            pos += dir * travel;
            travelled += travel;
            if (hit.Distance <= 0f)
            {
                // Met in contact (it came to rest there): back off to the skin along the normal, so
                // that the next sweep starts clear of it. Like push-out, not part of the velocity.
                pos += hit.Normal * SkinWidth;
                backedOff += hit.Normal * SkinWidth;
            }
            var holds = Record(hit, pos);
            var rest = dir * (length - travel);

            // Steps: only from the ground, once per Move, against a contact too steep to walk.
            if (grounded && !stepTried && StepOffset > 0f && IsSteep(hit.Normal) && hit.Normal.Y > -0.01f)
            {
                var horizontal = rest with { Y = 0f };
                if (horizontal.LengthSquared() > 1e-10f)
                {
                    stepTried = true;
                    if (TryStep(world, pos, horizontal, out var stepped, out var ground))
                    {
                        pos = stepped;
                        Record(ground, pos);
                        grounded = true;
                        remaining = rest.Y > 0f ? new Vector3(0f, rest.Y, 0f) : Vector3.Zero;
                        continue;
                    }
                }
            }
            if (holds && !IsSteep(hit.Normal)) grounded = true;
            // In the air the top edge of a wall is a wall, however its rounded view slopes: it is not climbed.
            var wall = !grounded && !holds && !IsSteep(hit.Normal) && hit.Normal.Y > 0f;
            remaining = SlideAlong(rest, hit.Normal, wall);
        }
        return pos;
    }

    /// <summary>The rest of the motion after a contact with <paramref name="n"/>, per the slope rules; <paramref name="wall"/> meets it as too steep.</summary>
    private Vector3 SlideAlong(Vector3 rest, Vector3 n, bool wall = false)
    {
        if (Vector3.Dot(rest, n) >= 0f) return rest;
        if (n.Y < -0.01f) return rest - Vector3.Dot(rest, n) * n;
        var horizontal = rest with { Y = 0f };
        if (wall || IsSteep(n))
        {
            // Too steep: horizontal motion meets it as a wall (no rise); downward motion slides down it.
            var nh = new Vector3(n.X, 0f, n.Z);
            if (nh.LengthSquared() > 1e-8f)
            {
                nh = Vector3.Normalize(nh);
                var into = Vector3.Dot(horizontal, nh);
                if (into < 0f) horizontal -= into * nh;
            }
            var vertical = new Vector3(0f, rest.Y, 0f);
            if (rest.Y < 0f) vertical -= Vector3.Dot(vertical, n) * n;
            return horizontal + vertical;
        }
        // Walkable: horizontal motion follows the surface (climbs), downward motion stops there.
        var d = Vector3.Dot(horizontal, n);
        if (d < 0f) horizontal -= d * n;
        return rest.Y > 0f ? horizontal + new Vector3(0f, rest.Y, 0f) : horizontal;
    }

    /// <summary>Up by the step offset, across, and down again; kept only when it lands on a top within the step offset.</summary>
    private bool TryStep(PhysicsWorld world, Vector3 pos, Vector3 horizontal, out Vector3 stepped, out Contact ground)
    {
        stepped = pos;
        ground = default;
        var up = Sweep(world, pos, new Vector3(0f, StepOffset, 0f), out var ceiling)
            ? Math.Clamp(ceiling.Distance - SkinWidth, 0f, StepOffset)
            : StepOffset;
        if (up < 1e-4f) return false;
        var raised = pos + new Vector3(0f, up, 0f);
        var length = horizontal.Length();
        var across = Sweep(world, raised, horizontal, out var side) ? Math.Clamp(side.Distance - SkinWidth, 0f, length) : length;
        if (across < 1e-4f) return false;
        var moved = raised + horizontal / length * across;
        if (!Sweep(world, moved, new Vector3(0f, -(up + SkinWidth), 0f), out ground)) return false;
        var lowest = pos.Y - HalfSegment - radius;
        var rise = ground.Point.Y - lowest;
        if (rise > StepOffset + SkinWidth || rise < -SkinWidth) return false;
        // An edge contact is steep by its normal but still a top to stand on if it lies under the lower sphere.
        if (IsSteep(ground.Normal))
        {
            // A steep contact may be the rounded view of an edge: probe the face just past it.
            var probe = ground.Point + horizontal / length * 0.02f + new Vector3(0f, 0.05f, 0f);
            if (!ground.Collider.Raycast(probe, -Vector3.UnitY, 0.1f, out var face) || IsSteep(face.Normal)) return false;
        }
        stepped = moved - new Vector3(0f, Math.Clamp(ground.Distance - SkinWidth, 0f, up + SkinWidth), 0f);
        return true;
    }

    /// <summary>
    /// Sets the flag for a contact at capsule centre <paramref name="pos"/> and keeps it as the
    /// collider's latest; true when it holds the capsule up.
    /// </summary>
    private bool Record(Contact contact, Vector3 pos)
    {
        var ground = Holds(contact, pos);
        flags |= Flag(contact, pos, ground);
        hits[contact.Collider] = Hit(contact, ground);
        return ground;
    }

    /// <summary>
    /// The rule for ground (Below): a contact under the lower sphere's centre, except the top edge
    /// of something lower than that centre met from beside it (the capsule's lowest point below
    /// its top): a wall or a step too high to climb, touched from the side or in the air, is a
    /// side contact. Such an edge still holds a capsule that walks over it from the ground while
    /// its rounded view is walkable (a low lip), and a walkable face there holds (a low wedge).
    /// </summary>
    private bool Holds(Contact contact, Vector3 pos)
    {
        var centre = pos.Y - HalfSegment;
        if (contact.Point.Y >= centre - 1e-3f) return false;
        var top = contact.Collider.Bounds.Max.Y;
        if (top >= centre || centre - radius >= top - SkinWidth) return true;
        return !IsSteep(contact.Normal) && (wasGrounded || IsFace(contact));
    }

    private CollisionFlags Flag(Contact contact, Vector3 pos, bool ground)
    {
        if (ground) return CollisionFlags.Below;
        return contact.Point.Y > pos.Y + HalfSegment + 1e-3f ? CollisionFlags.Above : CollisionFlags.Sides;
    }

    private PendingHit Hit(Contact contact, bool ground) => new(contact, moveDirection, travelled, ground);

    /// <summary>A hit as recorded: the contact and the motion's direction and travel at that moment.</summary>
    private readonly record struct PendingHit(Contact Contact, Vector3 MoveDirection, float Travelled, bool Ground)
    {
        public ControllerColliderHit Make(CharacterController controller) =>
            new(controller, Contact.Collider, Contact.Point, Contact.Normal, MoveDirection, Travelled, Ground);
    }
}
