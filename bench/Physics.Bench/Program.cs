using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Runtime;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

// One grounded CharacterController.Move against its floor: the bare Jitter2 work a grounded walking
// Move needs at least (an overlap query and two capsule sweeps), made in the same world, from the
// capsule's own position, along the same direction and at the same length. A frame is ticked between
// Moves, as in play, and each figure is timed call by call in the same run.
//   dotnet run -c Release --project bench/Physics.Bench [frames]
var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20000;
var bench = new MoveBench();
bench.Run(2000);
var rounds = Enumerable.Range(0, 5).Select(_ => bench.Run(frames)).OrderBy(r => r.Ratio).ToArray();
var m = rounds[rounds.Length / 2];
Console.WriteLine();
Console.WriteLine($"{"figure",-28} {"ns",9} {"floor ns",9} {"ratio",7} {"B/call",8}");
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-28} {1,9:F0} {2,9:F0} {3,7:F2} {4,8:F0}",
    "Move / bare sweeps", m.MoveNs, m.FloorNs, m.Ratio, m.MoveBytes));
Console.WriteLine($"median of {rounds.Length} rounds of {frames} frames; ratios {string.Join(" ", rounds.Select(r => r.Ratio.ToString("F2", CultureInfo.InvariantCulture)))}");
return 0;

sealed class MoveBench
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

    private readonly CharacterController controller;
    private readonly List<IDynamicTreeProxy> found = [];
    private readonly DynamicTree.SweepCastFilterPre notSelf;
    private float direction = 1f;

    public MoveBench()
    {
        EngineRuntime.Reset();
        MainThread.Claim();
        foreach (var (center, size) in Course)
        {
            var go = new GameObject("box");
            go.Transform.Position = center;
            go.AddComponent<BoxCollider>().Size = size;
        }
        var player = new GameObject("player") { Layer = 8 };
        player.Transform.Position = new Vector3(0, 1, 0);
        controller = player.AddComponent<CharacterController>();
        var own = controller.Body!;
        notSelf = proxy => proxy is not RigidBodyShape s || s.RigidBody != own;
        controller.Move(new Vector3(0, -0.1f, 0));
        EngineRuntime.Tick(1f / 60f);
    }

    public (double MoveNs, double FloorNs, double Ratio, double MoveBytes) Run(int frames)
    {
        long moveTicks = 0, floorTicks = 0, bytes = 0;
        for (var i = 0; i < frames; i++)
        {
            EngineRuntime.Tick(1f / 60f);
            // Back and forth on the flat part, pressed onto the floor like a walking character.
            var p = controller.Transform.Position;
            if (p.Z > 4f) direction = -1f;
            else if (p.Z < -1f) direction = 1f;
            var motion = new Vector3(0, -0.1f, 0.13f * direction);

            var t0 = Stopwatch.GetTimestamp();
            Floor(controller.WorldCenter, motion);
            var t1 = Stopwatch.GetTimestamp();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t2 = Stopwatch.GetTimestamp();
            controller.Move(motion);
            var t3 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            floorTicks += t1 - t0;
            moveTicks += t3 - t2;
        }
        var toNs = 1e9 / Stopwatch.Frequency / frames;
        return (moveTicks * toNs, floorTicks * toNs, (double)moveTicks / floorTicks, (double)bytes / frames);
    }

    /// <summary>The overlap query around the capsule, the sweep along the motion and the sweep along what is left of it on the floor.</summary>
    private float Floor(Vector3 center, Vector3 motion)
    {
        var tree = Engine.Physics.PhysicsWorld.Current.Jitter.DynamicTree;
        var skin = controller.SkinWidth;
        var r = controller.Radius;
        var halfSegment = controller.HalfSegment;
        var half = new Vector3(r, halfSegment + r, r) + new Vector3(skin);
        found.Clear();
        tree.Query(found, new JBoundingBox((center - half).ToJ(), (center + half).ToJ()));
        var length = motion.Length();
        tree.SweepCastCapsule(r, halfSegment, JQuaternion.Identity, center.ToJ(), (motion / length).ToJ(), length + skin,
            notSelf, null, out _, out _, out _, out _, out var a);
        var across = motion with { Y = 0f };
        var acrossLength = across.Length();
        tree.SweepCastCapsule(r, halfSegment, JQuaternion.Identity, center.ToJ(), (across / acrossLength).ToJ(), acrossLength + skin,
            notSelf, null, out _, out _, out _, out _, out var b);
        return a + b + found.Count;
    }
}

static class Convert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
}
