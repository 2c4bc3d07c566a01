/*
 * Turns overlaps and solver contacts into trigger and collision callbacks. UpdateTriggers fills
 * nextPairs through TouchTriggers, compares it with triggerPairs from the pass before, swaps the
 * two sets and sends the differences. Contacts take another path: the Jitter events attached in
 * Register call OnBeginCollide and OnEndCollide, which keep touching and queue new pairs in begun,
 * and DispatchCollisions later empties that queue. Step runs UpdateTriggers and then
 * DispatchCollisions after its sub-steps and before it clears the controllers' paths, which the
 * trigger search still needs.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pairs that overlapped at the last pass. It trades places with nextPairs at the end of a
    /// pass, so neither set is allocated again.
    /// </summary>
    private HashSet<(Collider Activator, Collider Trigger)> triggerPairs = [];
    private HashSet<(Collider Activator, Collider Trigger)> nextPairs = [];
    /// <summary>
    /// Scratch for the broad-phase query in TouchTriggers; its contents mean something only within
    /// one call.
    /// </summary>
    private readonly List<IDynamicTreeProxy> candidates = [];
    /// <summary>
    /// Collider pairs now in contact, lower instance id first, so either order of the bodies gives
    /// the same key.
    /// </summary>
    private readonly HashSet<(Collider, Collider)> touching = [];
    /// <summary>
    /// Contacts waiting for DispatchCollisions. A has the lower instance id, and Relative is B's
    /// velocity minus A's at the moment the contact began.
    /// </summary>
    private readonly List<(Collider A, Collider B, Vector3 Relative)> begun = [];

    // ---- triggers ----

    /// <summary>
    /// Finds every activator-trigger overlap of this frame: the capsule paths of the Moves since
    /// the last pass, the rigid bodies' paths over the sub-steps, and the current poses (so a
    /// trigger that moves onto a standing capsule counts). Enter goes out for new pairs, exit for
    /// pairs gone, each sorted by trigger id then activator id.
    /// </summary>
    private void UpdateTriggers()
    {
        nextPairs.Clear();
        foreach (var cc in controllers)
        {
            if (cc.Body is null) continue;
            var capsule = cc.Support;
            var path = cc.Path;
            // A capsule that made no move is tested where it stands. Without this its pairs would
            // be missing from nextPairs and go out as exits.
            if (path.Count == 0) TouchTriggers(cc, capsule, JQuaternion.Identity, cc.WorldCenter, Vector3.Zero);
            for (var i = 0; i < path.Count; i++) TouchTriggers(cc, capsule, JQuaternion.Identity, path[i].From, path[i].To - path[i].From);
        }
        foreach (var c in dynamics)
        {
            if (c.Body is null) continue;
            // stepStart holds the pose from before the sub-steps. A collider without an entry
            // starts at its current position, so its path has no length. The final orientation is
            // used along the whole path.
            var from = stepStart.TryGetValue(c, out var s) ? s.Position : c.Body.Position.ToV();
            foreach (var shape in c.Body.Shapes)
                TouchTriggers(c, shape, c.Body.Orientation, from, c.Body.Position.ToV() - from);
        }
        // This runs every simulation step: nothing is sorted or made unless a pair began or ended.
        if (nextPairs.SetEquals(triggerPairs))
        {
            (triggerPairs, nextPairs) = (nextPairs, triggerPairs);
            return;
        }
        // Kept lists: the handlers below may move colliders, but no step runs inside them.
        var entered = enteredPairs;
        var exited = exitedPairs;
        entered.Clear();
        exited.Clear();
        foreach (var p in nextPairs)
            if (!triggerPairs.Contains(p)) entered.Add(p);
        foreach (var p in triggerPairs)
            if (!nextPairs.Contains(p)) exited.Add(p);
        // Each pair is there once, so the order is the same as a stable sort's.
        entered.Sort(ByTriggerThenActivator);
        exited.Sort(ByTriggerThenActivator);
        (triggerPairs, nextPairs) = (nextPairs, triggerPairs);
        // The sets are swapped before any handler runs. A handler that unregisters a collider
        // therefore makes DropPairs edit the set the next pass compares against, while these loops
        // walk separate lists.
        try
        {
            // Exits go first, so a collider that passes from one trigger to another hears the
            // leaving before the arrival.
            foreach (var (a, t) in exited) SendTrigger(a, t, enter: false);
            foreach (var (a, t) in entered) SendTrigger(a, t, enter: true);
        }
        finally
        {
            // Cleared even when a send throws, so the kept lists don't hold on to colliders.
            entered.Clear();
            exited.Clear();
        }
    }

    private readonly List<(Collider Activator, Collider Trigger)> enteredPairs = [];
    private readonly List<(Collider Activator, Collider Trigger)> exitedPairs = [];

    /// <summary>
    /// Written as (activator, trigger) ids, the pairs (9,2), (4,5), (7,2) sort to (7,2), (9,2),
    /// (4,5).
    /// </summary>
    private static readonly Comparison<(Collider Activator, Collider Trigger)> ByTriggerThenActivator = static (x, y) =>
    {
        var byTrigger = x.Trigger.InstanceId.CompareTo(y.Trigger.InstanceId);
        return byTrigger != 0 ? byTrigger : x.Activator.InstanceId.CompareTo(y.Activator.InstanceId);
    };

    /// <summary>
    /// Adds to nextPairs the triggers that the shape meets between from and from + delta. The swept
    /// box picks candidates from the tree, cheap tests drop most of the work, and the narrow phase
    /// decides. Triggers are taken at their current pose, not along a path of their own.
    /// </summary>
    private void TouchTriggers<T>(Collider activator, T support, JQuaternion orientation, Vector3 from, Vector3 delta) where T : ISupportMappable
    {
        var to = from + delta;
        var box = SweptBox(support, orientation, from, to);
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape || ColliderOf(proxy) is not { IsTrigger: true } trigger || trigger == activator) continue;
            // One hit settles a pair, so further shapes or path segments of the same two colliders
            // skip the narrow phase.
            if (nextPairs.Contains((activator, trigger))) continue;
            if (trigger.GameObject == activator.GameObject) continue;
            if (!LayersCollide(activator.GameObject.Layer, trigger.GameObject.Layer)) continue;
            var body = shape.RigidBody;
            bool hit;
            // A path shorter than 1e-6 units gives no usable sweep direction, so only the overlap
            // at its start is tested. Otherwise the sweep gets the whole delta, which makes lambda
            // 1 the end of the path and anything above it a miss; an overlap at the end pose
            // counts as well.
            if (delta.LengthSquared() < 1e-12f)
                hit = NarrowPhase.Overlap(support, shape, orientation, body.Orientation, from.ToJ(), body.Position);
            else
                hit = shape.Sweep(support, orientation, from.ToJ(), delta.ToJ(), out _, out _, out _, out var lambda) && lambda <= 1f
                    || NarrowPhase.Overlap(support, shape, orientation, body.Orientation, to.ToJ(), body.Position);
            if (hit) nextPairs.Add((activator, trigger));
        }
    }

    /// <summary>
    /// Axis-aligned box around the shape at both ends of a straight path. A sphere of radius 0.5
    /// going from x = 0 to x = 2 gives x from -0.501 to 2.501, margin included.
    /// </summary>
    private static JBoundingBox SweptBox<T>(T support, JQuaternion orientation, Vector3 from, Vector3 to) where T : ISupportMappable
    {
        // The support extents along the axes bound the shape at either end of the path.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Span<JVector> axes = [JVector.UnitX, JVector.UnitY, JVector.UnitZ];
        var ext = Vector3.Zero;
        var lo = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            // SupportMap works in the shape's own frame: the world axis is turned into that frame,
            // and the point found is turned back before it is measured along the axis.
            var d = JVector.ConjugatedTransform(axes[i], orientation);
            support.SupportMap(d, out var sp);
            var nd = -d;
            support.SupportMap(nd, out var sn);
            var hi = JVector.Dot(JVector.Transform(sp, orientation), axes[i]);
            var low = JVector.Dot(JVector.Transform(sn, orientation), axes[i]);
            ext = WithAxis(ext, i, hi);
            lo = WithAxis(lo, i, low);
        }
        // The margin of 0.001 keeps shapes that barely touch among the candidates.
        min = Vector3.Min(from + lo, to + lo) - new Vector3(1e-3f);
        max = Vector3.Max(from + ext, to + ext) + new Vector3(1e-3f);
        return new JBoundingBox(min.ToJ(), max.ToJ());
    }

    private static Vector3 WithAxis(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    /// <summary>
    /// The trigger's object hears the event before the activator's; each gets the other collider as
    /// argument.
    /// </summary>
    private static void SendTrigger(Collider activator, Collider trigger, bool enter)
    {
        Send(trigger, activator, enter);
        Send(activator, trigger, enter);
    }

    private static void Send(Collider side, Collider other, bool enter)
    {
        var go = side.GameObject;
        // An earlier callback, even the one just sent to the other side, may have destroyed this
        // collider.
        if (side.IsDestroyed) return;
        if (enter) Dispatch(go, b => b.CallOnTriggerEnter(other));
        else Dispatch(go, b => b.CallOnTriggerExit(other));
        // A rigid body's object hears its colliders' triggers too.
        if (side.AttachedRigidBody is { } rb && rb.GameObject != go)
        {
            if (enter) Dispatch(rb.GameObject, b => b.CallOnTriggerEnter(other));
            else Dispatch(rb.GameObject, b => b.CallOnTriggerExit(other));
        }
    }

    /// <summary>A collider leaving the world drops its pairs without events (they are found again when it comes back).</summary>
    private void DropPairs(Collider c)
    {
        // nextPairs needs no edit because UpdateTriggers clears it before filling. RebuildBody
        // comes through here too, so a pair that still overlaps afterwards is sent as a new enter.
        triggerPairs.RemoveWhere(p => p.Activator == c || p.Trigger == c);
        touching.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
        begun.RemoveAll(p => p.A == c || p.B == c);
    }

    // ---- rigid-body collisions ----

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Register puts the collider in Tag; a contact with a body that has none is ignored.
        if (arbiter.Body1.Tag is not Collider a || arbiter.Body2.Tag is not Collider b) return;
        var key = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
        // A pair that is still touching (contact dropped and remade inside one frame) enters once.
        if (!touching.Add(key)) return;
        // The sign turns Body2 minus Body1 into B minus A. If Body1 has id 9 and rests while Body2
        // has id 4 and moves at x = 3, the key is (4, 9) and the result is -3, the velocity of 9
        // as seen from 4.
        begun.Add((key.Item1, key.Item2, (arbiter.Body2.Velocity - arbiter.Body1.Velocity).ToV() * (key.Item1 == a ? 1f : -1f)));
    }

    /// <summary>
    /// Leaves begun alone, so a contact that starts and ends within one frame is still reported.
    /// </summary>
    private void OnEndCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not Collider a || arbiter.Body2.Tag is not Collider b) return;
        touching.Remove(a.InstanceId < b.InstanceId ? (a, b) : (b, a));
    }

    private void DispatchCollisions()
    {
        if (begun.Count == 0) return;
        // Works on a sorted copy: a callback that unregisters a collider changes begun through
        // DropPairs, which must not disturb this loop.
        var list = begun.OrderBy(p => p.A.InstanceId).ThenBy(p => p.B.InstanceId).ToList();
        begun.Clear();
        foreach (var (a, b, relative) in list)
        {
            // An earlier callback in this loop may have taken either collider out of the world.
            if (a.Body is null || b.Body is null) continue;
            // The contact is worked out from the poses after the sub-steps, not from the moment it
            // began.
            var (point, normal) = ContactBetween(a, b);
            Dispatch(a.GameObject, x => x.CallOnCollisionEnter(new Collision(b, relative, [new ContactPoint(point, normal, a, b)])));
            // The second object gets the mirrored view: both the relative velocity and the normal
            // change sign.
            Dispatch(b.GameObject, x => x.CallOnCollisionEnter(new Collision(a, -relative, [new ContactPoint(point, -normal, b, a)])));
        }
    }

    /// <summary>A contact point between two colliders and the normal from b towards a.</summary>
    private static (Vector3 Point, Vector3 Normal) ContactBetween(Collider a, Collider b)
    {
        var ba = a.Body!;
        var bb = b.Body!;
        if (ba.Shapes.Count == 0 || bb.Shapes.Count == 0) return (ba.Position.ToV(), Vector3.UnitY);
        var sa = ba.Shapes[0];
        // Used when no narrow-phase test gives a result. The tiny upward offset keeps Normalize
        // from dividing by zero when both bodies share a position; the normal is then straight up.
        var best = (Point: bb.Position.ToV(), Normal: Vector3.Normalize(ba.Position.ToV() - bb.Position.ToV() + new Vector3(0, 1e-6f, 0)));
        // Staying at MinValue means no overlap has been found yet, which is what lets the distance
        // branch below run.
        var bestDepth = float.MinValue;
        foreach (var sb in bb.Shapes)
        {
            // The deepest overlap wins, and any overlap replaces a result from the distance
            // branch. Only the first shape of a is tested, against each shape of b.
            if (NarrowPhase.MprEpa(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out _, out var pB, out var n, out var depth) && depth > bestDepth)
            {
                bestDepth = depth;
                best = (pB.ToV(), -n.ToV());
            }
            else if (bestDepth == float.MinValue
                && NarrowPhase.Distance(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out var qa, out var qb, out var nd, out _))
            {
                // For shapes that are apart, the midpoint between the closest points stands for
                // the contact.
                best = ((qa.ToV() + qb.ToV()) / 2f, -nd.ToV());
            }
        }
        return best;
    }
}
