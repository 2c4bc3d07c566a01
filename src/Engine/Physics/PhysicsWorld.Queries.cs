/*
 * Answers ray, sphere-cast and sphere-overlap queries against the Jitter tree. A public query
 * first calls Prepare, which syncs moved colliders and stores mask, trigger choice, origin and
 * direction in fields; the filter delegates from InitQueries and the Accepts test then read those
 * fields while the tree is searched. Because this state is shared, one query must finish before
 * the next begins, and the special modes queryOnly and queryAll have to be set after Prepare,
 * which resets them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    // Query state lives in fields so the tree's filter delegates are made once, not per call.
    private int queryMask;
    private bool queryTriggers;
    /// <summary>
    /// When set, it is the only collider accepted, whatever the mask and trigger choice say.
    /// </summary>
    private Collider? queryOnly;
    /// <summary>
    /// When set, rayPost collects each hit here in place of letting the tree settle on the nearest.
    /// </summary>
    private List<RayHit>? queryAll;
    private JVector queryOrigin;
    private JVector queryDirection;
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;

    /// <summary>
    /// Must run before the first query, since the delegate fields are null until then; the
    /// constructor calls it.
    /// </summary>
    private void InitQueries()
    {
        rayPre = proxy => Accepts(proxy);
        rayPost = result =>
        {
            // Jitter reports an origin inside a shape as lambda 0 with a zero normal: skip that collider.
            if (result.Lambda <= 0f && result.Normal.LengthSquared() == 0f) return false;
            // Returning true lets the tree keep the hit as its nearest so far. In collecting mode
            // the hit is stored and then refused, so the ray is not shortened and goes on to the
            // colliders behind.
            if (queryAll is null) return true;
            queryAll.Add(MakeHit(result.Entity!, result.Normal, result.Lambda));
            return false;
        };
        sweepPre = proxy => Accepts(proxy);
        sweepPost = result =>
        {
            // A sphere that starts inside a collider skips it, like a ray.
            if (result.Lambda <= 0f && result.Normal.LengthSquared() == 0f) return false;
            return true;
        };
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c is null) return false;
        if (queryOnly is not null) return c == queryOnly;
        if (c.IsTrigger && !queryTriggers) return false;
        // Layer 3 passes when bit 3, value 8, is set in the mask. The test is for non-zero, not
        // positive, because layer 31 uses the sign bit.
        return (queryMask & (1 << c.GameObject.Layer)) != 0;
    }

    private RayHit MakeHit(IDynamicTreeProxy proxy, JVector normal, float lambda)
    {
        // queryDirection has unit length, so lambda is both the ray parameter and the distance in
        // world units.
        var point = queryOrigin + queryDirection * lambda;
        return new RayHit(point.ToV(), normal.ToV(), lambda, ColliderOf(proxy)!);
    }

    /// <summary>
    /// Returns false, leaving the earlier query state as it was, when the direction is shorter than
    /// 1e-6. Otherwise it normalizes the caller's direction in place and resets the state for a new
    /// query.
    /// </summary>
    private bool Prepare(Vector3 origin, ref Vector3 direction, int mask, TriggerQuery triggers)
    {
        if (direction.LengthSquared() < 1e-12f) return false;
        direction = Vector3.Normalize(direction);
        // Brings bodies to their transforms first, so a query sees a transform written earlier in
        // the same frame.
        SyncAll();
        queryMask = mask;
        queryTriggers = triggers switch
        {
            TriggerQuery.Collide => true,
            TriggerQuery.Ignore => false,
            _ => QueriesHitTriggers,
        };
        queryOnly = null;
        queryAll = null;
        queryOrigin = origin.ToJ();
        queryDirection = direction.ToJ();
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, TriggerQuery triggers, out RayHit hit)
    {
        hit = default;
        if (!Prepare(origin, ref direction, mask, triggers) || maxDistance <= 0f) return false;
        if (!CastRay(maxDistance, out var proxy, out var normal, out var lambda)) return false;
        hit = MakeHit(proxy!, normal, lambda);
        return true;
    }

    public bool RaycastOne(Collider only, Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (only.Body is null || !Prepare(origin, ref direction, ~0, TriggerQuery.Collide) || maxDistance <= 0f) return false;
        // Has to follow Prepare, which sets it to null. From here on Accepts ignores the mask and
        // trigger choice passed above.
        queryOnly = only;
        if (!CastRay(maxDistance, out var proxy, out var normal, out var lambda)) return false;
        hit = MakeHit(proxy!, normal, lambda);
        return true;
    }

    /// <summary>
    /// Sorting before DistinctBy makes the nearest hit of each collider the one that is kept. Mesh
    /// triangles hit at 4 and 7 with a box at 5 give the mesh at 4, then the box at 5.
    /// </summary>
    public RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, TriggerQuery triggers)
    {
        if (!Prepare(origin, ref direction, mask, triggers) || maxDistance <= 0f) return [];
        var all = new List<RayHit>();
        queryAll = all;
        // The outputs are dropped because rayPost refuses each hit and puts it in the list.
        CastRay(maxDistance, out _, out _, out _);
        queryAll = null;
        // One hit per collider (a mesh has many triangles), nearest first.
        return all.OrderBy(h => h.Distance).DistinctBy(h => h.Collider).ToArray();
    }

    private bool CastRay(float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        var tree = world.DynamicTree;
        return float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(queryOrigin, queryDirection, rayPre, rayPost, out proxy, out normal, out lambda)
            : tree.RayCast(queryOrigin, queryDirection, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, TriggerQuery triggers, out RayHit hit)
    {
        hit = default;
        if (!Prepare(origin, ref direction, mask, triggers) || maxDistance <= 0f || radius <= 0f) return false;
        // An endless cast is cut to a finite length of 1e6 units for the sweep.
        var dist = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        if (!world.DynamicTree.SweepCastSphere(radius, queryOrigin, queryDirection, dist, sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        // Jitter's sweep normal points from the query into the hit; report the surface's own.
        hit = new RayHit(pointB.ToV(), -normal.ToV(), lambda, ColliderOf(proxy!)!);
        return true;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int mask, TriggerQuery triggers)
    {
        // An overlap has no direction; this one only gets past the length check in Prepare.
        var dir = Vector3.UnitY;
        if (!Prepare(center, ref dir, mask, triggers)) return [];
        var candidates = new List<IDynamicTreeProxy>();
        // The box is a coarse filter that also catches shapes near the sphere's corners; the
        // narrow phase below rejects those.
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        world.DynamicTree.Query(candidates, box);
        var sphere = new SupportPrimitives.Sphere(radius);
        var found = new List<Collider>();
        foreach (var p in candidates)
        {
            // This tree query takes no filter delegate, so Accepts is applied by hand.
            if (!Accepts(p) || p is not RigidBodyShape s) continue;
            var c = ColliderOf(p)!;
            // A collider with several shapes is reported once, and its other shapes need no test.
            if (found.Contains(c)) continue;
            if (NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, s.RigidBody.Orientation, center.ToJ(), s.RigidBody.Position))
                found.Add(c);
        }
        // Sorted by id so the result doesn't depend on the order in which the tree returns its
        // proxies.
        found.Sort((a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return [.. found];
    }
}
