/*
 * Owns the Jitter world and keeps one body per registered collider in step with its transform.
 * Register and Unregister create and remove bodies, and Sync and SyncAll carry transform changes
 * into them. Once per physics phase, Step syncs, advances the solver in fixed sub-steps, writes
 * dynamic poses back to the transforms, and then sends trigger and collision events. The world is
 * reached through Current, which replaces it when the runtime's lifecycle object has changed.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Runtime;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// The one physics world of the runtime: the Jitter2 world, the registered colliders, the layer
/// matrix and the per-frame pass. Made on first use; a runtime reset makes a new one on next use.
/// Main thread only.
/// </summary>
internal sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    private static PhysicsWorld? current;

    /// <summary>
    /// The runtime's lifecycle object at construction; Current compares it by reference to notice a
    /// reset.
    /// </summary>
    private readonly object lifecycle;
    private readonly IDisposable hook;
    private readonly World world;
    private readonly List<Collider> colliders = [];
    private readonly List<CharacterController> controllers = [];
    /// <summary>
    /// Colliders owned by a rigid body, kinematic ones included, so code that walks this list must
    /// check the motion type before it writes a pose.
    /// </summary>
    private readonly List<Collider> dynamics = [];
    /// <summary>
    /// Row a, bit b set means that layers a and b ignore each other. Both halves are kept equal,
    /// and all zeros at the start means every layer meets every other.
    /// </summary>
    private readonly uint[] ignoredLayers = new uint[32];
    /// <summary>
    /// Frame time not yet simulated, carried over to the next frame.
    /// </summary>
    private float accumulator;

    private PhysicsWorld()
    {
        lifecycle = EngineRuntime.Lifecycle;
        world = new World { BroadPhaseFilter = this };
        world.Gravity = new Jitter2.LinearMath.JVector(0f, -9.81f, 0f);
        hook = EngineRuntime.AddHook(FramePhase.Physics, Step);
        InitQueries();
    }

    public static PhysicsWorld Current
    {
        get
        {
            // A runtime reset drops every object; start the world over with it.
            if (current is null || !ReferenceEquals(current.lifecycle, EngineRuntime.Lifecycle)) Reset();
            return current!;
        }
    }

    public static void Reset()
    {
        current?.Dispose();
        current = new PhysicsWorld();
    }

    public World Jitter => world;

    public Vector3 Gravity
    {
        get => world.Gravity.ToV();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>
    /// With the defaults, one frame simulates at most 8 / 120, about 0.067 seconds.
    /// </summary>
    public float FixedTimeStep { get; set; } = 1f / 120f;

    public int MaxSubSteps { get; set; } = 8;

    public bool QueriesHitTriggers { get; set; } = true;

    public IReadOnlyList<Collider> Colliders => colliders;

    private void Dispose()
    {
        hook.Dispose();
        // Unregister is not used here because it would change the list during the loop. A null
        // Body marks the collider as unregistered, so it can enter a later world.
        foreach (var c in colliders)
        {
            c.Body = null;
            c.Transform.ColliderCount--;
        }
        colliders.Clear();
        // The queue of moved transforms is static and would otherwise outlive this world.
        DropMoved();
        controllers.Clear();
        dynamics.Clear();
        world.Dispose();
    }

    // ---- layer matrix ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a);
        CheckLayer(b);
        // Ignoring layers 3 and 5 sets bit 5 in row 3 and bit 3 in row 5, so a lookup gives the
        // same answer in either order.
        if (ignore)
        {
            ignoredLayers[a] |= 1u << b;
            ignoredLayers[b] |= 1u << a;
        }
        else
        {
            ignoredLayers[a] &= ~(1u << b);
            ignoredLayers[b] &= ~(1u << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (ignoredLayers[a] & (1u << b)) != 0;
    }

    /// <summary>
    /// Does no range check of its own: both layers must already be 0 to 31.
    /// </summary>
    public bool LayersCollide(int a, int b) => (ignoredLayers[a] & (1u << b)) == 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0 to 31.");
    }

    // ---- registration ----

    public void Register(Collider c)
    {
        if (c.Body is not null) return;
        var body = world.CreateRigidBody();
        body.Tag = c;
        c.Body = body;
        // A rigid body owns only the collider that its own Collider property returns; other
        // colliders on the same object get no owner, and a character controller never has one.
        c.OwnerBody = c is CharacterController ? null : c.GameObject.GetComponent<RigidBody>() is { } rb && rb.Collider == c ? rb : null;
        BuildShapes(c);
        var motion = c is CharacterController ? MotionType.Kinematic : c.WantedMotion();
        body.MotionType = motion;
        PlaceBody(c);
        c.Transform.ColliderCount++;
        colliders.Add(c);
        if (c is CharacterController cc) controllers.Add(cc);
        if (motion == MotionType.Dynamic)
        {
            // Runs after the shapes are in place, because adding them recomputes the mass from
            // their volume and Configure then sets the chosen mass. WantedMotion must return
            // Dynamic only for a collider with an owner.
            c.OwnerBody!.Configure(body);
            body.BeginCollide += OnBeginCollide;
            body.EndCollide += OnEndCollide;
            dynamics.Add(c);
        }
        else if (motion == MotionType.Kinematic && c.OwnerBody is not null)
        {
            // A kinematic body with an owner is listed so that its triggers are searched, but it
            // gets no contact handlers; those come from the dynamic body it touches.
            dynamics.Add(c);
        }
    }

    public void Unregister(Collider c)
    {
        if (c.Body is not { } body) return;
        c.Body = null;
        c.Transform.ColliderCount--;
        colliders.Remove(c);
        if (c is CharacterController cc) controllers.Remove(cc);
        // The list also holds kinematic bodies, which were never subscribed. The motion type must
        // still be the one set in Register for this to match.
        if (dynamics.Remove(c) && body.MotionType == MotionType.Dynamic)
        {
            body.BeginCollide -= OnBeginCollide;
            body.EndCollide -= OnEndCollide;
        }
        DropPairs(c);
        world.Remove(body);
    }

    /// <summary>Makes the body again, for a change of motion type (a rigid body added, removed or made kinematic).</summary>
    public void RebuildBody(Collider c)
    {
        if (c.Body is null) return;
        var velocity = c.Body.Velocity;
        Unregister(c);
        Register(c);
        // The old velocity is carried over only if the new body is dynamic and still at rest. A
        // pending velocity that Configure has just applied therefore wins.
        if (c.Body is { MotionType: MotionType.Dynamic } b && c.OwnerBody is { } rb && rb.Velocity == Vector3.Zero) b.Velocity = velocity;
    }

    private static void BuildShapes(Collider c)
    {
        var body = c.Body!;
        var scale = c.Transform.LossyScale;
        if (body.Shapes.Count > 0) body.ClearShapes();
        // Made into a list once, since CreateShapes may build new shapes each time it is
        // enumerated.
        var shapes = c.CreateShapes(scale).ToList();
        if (shapes.Count > 0) body.AddShapes(shapes, c.WantedMotion() == MotionType.Dynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        c.SyncedScale = scale;
        c.ShapeDirty = false;
        // Adding shapes has reset mass and inertia, so the rigid body's own settings are put back.
        if (body.MotionType == MotionType.Dynamic) c.OwnerBody?.Configure(body);
    }

    private static void PlaceBody(Collider c)
    {
        var body = c.Body!;
        var (p, q) = c.BodyPose();
        body.Position = p.ToJ();
        // Each write moves the body in the broad phase's tree: an unchanged turn is not written.
        var orientation = q.ToJ();
        var current = body.Orientation;
        if (current.X != orientation.X || current.Y != orientation.Y || current.Z != orientation.Z || current.W != orientation.W)
            body.Orientation = orientation;
        // Remembers the pose just applied, so Sync does nothing until the transform changes again.
        c.SyncedPose = c.Transform.LocalToWorldMatrix;
    }

    // ---- following transforms ----

    /// <summary>Brings one collider's body to its transform's pose and shape, when either changed.</summary>
    public void Sync(Collider c)
    {
        if (c.Body is null) return;
        var m = c.Transform.LocalToWorldMatrix;
        // A changed scale needs new shapes, not just a new pose. This branch places the body as
        // well, so both remembered values are up to date.
        if (c.ShapeDirty || c.Transform.LossyScale != c.SyncedScale)
        {
            BuildShapes(c);
            PlaceBody(c);
            return;
        }
        if (m != c.SyncedPose) PlaceBody(c);
    }

    /// <summary>
    /// Brings every collider to its transform. Queries, Move and the physics pass call it first,
    /// so a transform write is seen at once.
    /// </summary>
    public void SyncAll()
    {
        // Only a moved transform or an edited shape needs work: the transforms queue themselves.
        var moved = Transform.MovedWithColliders;
        for (var i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.TakenForColliderSync();
            var components = t.GameObject.Components;
            for (var k = 0; k < components.Count; k++)
                if (components[k] is Collider c) Sync(c);
        }
        moved.Clear();
    }

    /// <summary>
    /// Empties the queue without syncing, for a world that is being taken down.
    /// </summary>
    private static void DropMoved()
    {
        foreach (var t in Transform.MovedWithColliders) t.TakenForColliderSync();
        Transform.MovedWithColliders.Clear();
    }

    // ---- the pass ----

    private readonly Dictionary<Collider, (Vector3 Position, Quaternion Rotation)> stepStart = [];

    private void Step()
    {
        SyncAll();
        stepStart.Clear();
        // Taken after SyncAll and before the sub-steps, so the trigger paths cover the solver's
        // motion but not a teleport by script.
        foreach (var c in dynamics) stepStart[c] = (c.Body!.Position.ToV(), c.Body.Orientation.ToQ());

        if (dynamics.Count > 0)
        {
            // With 1/120 steps, a frame of 0.02 seconds runs two and leaves about 0.0033 for the
            // next frame.
            accumulator += Time.DeltaTime;
            var steps = 0;
            // The tolerance keeps 1/60 frames on exactly two 1/120 steps despite float sums.
            while (accumulator >= FixedTimeStep - 1e-6f && steps < MaxSubSteps)
            {
                world.Step(FixedTimeStep, false);
                accumulator -= FixedTimeStep;
                steps++;
            }
            // Time beyond the limit is dropped, so a slow frame leaves no backlog. A frame of 0.1
            // seconds would need 12 steps; 8 run and about 0.033 seconds are lost.
            if (steps == MaxSubSteps) accumulator = 0f;
            WriteBack();
        }
        else accumulator = 0f;

        // Runs even without rigid bodies, since character controllers can touch triggers too.
        // WriteBack has already run, so handlers see the new transforms.
        UpdateTriggers();
        DispatchCollisions();
        foreach (var cc in controllers) cc.ClearPath();
    }

    private void WriteBack()
    {
        foreach (var c in dynamics)
        {
            var body = c.Body!;
            // A kinematic body follows its transform, so nothing is written back for it.
            if (body.MotionType != MotionType.Dynamic) continue;
            var t = c.Transform;
            var q = body.Orientation.ToQ();
            t.Rotation = q;
            // The body sits at the collider's centre, so the scaled and turned centre is taken off
            // again. With centre (0, 1, 0), scale 2, no rotation and the body at y = 5, the
            // transform lands at y = 3.
            t.Position = body.Position.ToV() - Vector3.Transform(c.Center * t.LossyScale, q);
            // Marks the solver's own move as synced; otherwise the next Sync would take it for a
            // script write and place the body again.
            c.SyncedPose = t.LocalToWorldMatrix;
        }
    }

    // ---- contact filter ----

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
        if (a.RigidBody.Tag is not Collider ca || b.RigidBody.Tag is not Collider cb) return false;
        // Triggers make no contacts in the solver; UpdateTriggers finds their overlaps separately.
        if (ca.IsTrigger || cb.IsTrigger) return false;
        return LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer);
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && s.RigidBody.Tag is Collider c ? c : null;

    /// <summary>
    /// Calls <paramref name="call"/> with <paramref name="argument"/> on every active and enabled
    /// behaviour of the object, over a pooled copy of its components (a callback may add or remove
    /// some): nothing is allocated per call.
    /// </summary>
    internal static void Dispatch<TArgument>(GameObject go, TArgument argument, Action<Behaviour, TArgument> call)
    {
        var components = go.Components;
        var count = components.Count;
        // Rent may return an array longer than asked for, so the loops go by count and not by its
        // length.
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) copy[i] = components[i];
            for (var i = 0; i < count; i++)
            {
                // Checked just before each call, so a behaviour that an earlier callback disabled
                // is skipped.
                if (copy[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
                try { call(b, argument); }
                catch (Exception e) { Engine.Diagnostics.Log.Exception(e); }
            }
        }
        finally
        {
            // The shared pool would otherwise keep these components reachable.
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }

    /// <summary>
    /// Same rules as the overload above, but it allocates its copy of the components on each call.
    /// An exception is logged and the remaining behaviours still get their turn.
    /// </summary>
    internal static void Dispatch(GameObject go, Action<Behaviour> call)
    {
        foreach (var comp in go.Components.ToArray())
        {
            if (comp is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { call(b); }
            catch (Exception e) { Engine.Diagnostics.Log.Exception(e); }
        }
    }
}
