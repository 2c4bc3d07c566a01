/*
 * Times a controller's Move in an engine scene against raw Jitter2 queries in a separate world
 * made of the same boxes. Setup fills both worlds from Course and settles the player once.
 * BareSweeps then queries its own world from a fixed position, while ControllerMove carries the
 * player's position and direction over from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Objects;
using Engine.Physics;
using Engine.Runtime;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Physics.Bench;

/// <summary>
/// One grounded CharacterController.Move on a small course against the bare Jitter2 work a
/// grounded walking Move needs at least: an overlap query and two capsule sweeps.
/// </summary>
[MemoryDiagnoser]
public class MoveBenchmark
{
    private static readonly (Vector3 Center, Vector3 Size)[] Course =
    [
        (new(0, -0.5f, 0), new(60, 1, 60)),
        (new(0, 2, 20), new(20, 4, 1)),
        (new(-10, 2, 0), new(1, 4, 40)),
        (new(5, 0.125f, 5), new(2, 0.25f, 2)),
        (new(8, 0.25f, 5), new(2, 0.5f, 2)),
        (new(0, 3, -5), new(6, 1, 6)),
    ];

    private CharacterController controller = null!;
    private World world = null!;
    private readonly List<IDynamicTreeProxy> found = [];
    private float direction = 1f;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        MainThread.Claim();
        Engine.Physics.Physics.Reset();
        world = new World();
        foreach (var (center, size) in Course)
        {
            // Each box is made twice, as an engine collider for the controller and as a static
            // body for the bare queries, so both sides face the same geometry.
            var go = new GameObject("box");
            go.Transform.Position = center;
            go.AddComponent<BoxCollider>().Size = size;
            var body = world.CreateRigidBody();
            body.AddShape(new BoxShape(size.X, size.Y, size.Z));
            body.MotionType = MotionType.Static;
            body.Position = new JVector(center.X, center.Y, center.Z);
        }
        var player = new GameObject("player") { Layer = 8 };
        player.Transform.Position = new Vector3(0, 1, 0);
        controller = player.AddComponent<CharacterController>();
        controller.Move(new Vector3(0, -0.1f, 0));
        EngineRuntime.Tick(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public float BareSweeps()
    {
        // The floor's top is at y = 0 and the capsule reaches 0.5 + 0.5 = 1 below its center, so
        // 1.01 leaves a gap of 0.01.
        var pos = new JVector(0, 1.01f, 0);
        var box = new JBoundingBox(pos - new JVector(0.51f, 1.01f, 0.51f), pos + new JVector(0.51f, 1.01f, 0.51f));
        found.Clear();
        world.DynamicTree.Query(found, box);
        world.DynamicTree.SweepCastCapsule(0.5f, 0.5f, JQuaternion.Identity, pos, new JVector(0, -0.6f, 0.6f), 0.2f, null, null, out _, out _, out _, out _, out var a);
        world.DynamicTree.SweepCastCapsule(0.5f, 0.5f, JQuaternion.Identity, pos, new JVector(0, 0, 1f), 0.14f, null, null, out _, out _, out _, out _, out var b);
        // The results are returned so that the JIT can't drop the queries as unused work.
        return a + b + found.Count;
    }

    [Benchmark]
    public CollisionFlags ControllerMove()
    {
        // Back and forth on the flat part, pressed onto the floor like a walking character.
        var p = controller.Transform.Position;
        // Between the two limits the direction is kept; turning just past z = -1 keeps the walk
        // off the overhead box, which spans z = -8 to -2.
        if (p.Z > 4f) direction = -1f;
        else if (p.Z < -1f) direction = 1f;
        return controller.Move(new Vector3(0, -0.1f, 0.13f * direction));
    }
}
