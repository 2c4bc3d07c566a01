/*
 * Gives physics tests a world that is reset before and after each test, plus builders that place
 * colliders by easily checked coordinates. The builders create a GameObject, pose it and then add
 * the collider, while a recorder component on the same object collects callbacks in lists that
 * tests count once frames have run.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Tests.Core;

namespace Engine.Tests.Physics;

/// <summary>An empty runtime and physics world, with builders for boxes and capsules.</summary>
public abstract class PhysicsFixture : EngineFixture
{
    /// <summary>
    /// xUnit creates a new instance per test case, so this reset runs after the base constructor
    /// and before each test body.
    /// </summary>
    protected PhysicsFixture() => Engine.Physics.Physics.Reset();

    public override void Dispose()
    {
        base.Dispose();
        Engine.Physics.Physics.Reset();
    }

    /// <summary>
    /// The angle is in degrees and turns about Y unless an axis is given; at 0 the axis is ignored.
    /// </summary>
    protected static BoxCollider Box(Vector3 center, Vector3 size, float yawOrTilt = 0f, Vector3? axis = null, int layer = 0, bool trigger = false, string name = "box")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = center;
        if (yawOrTilt != 0f) go.Transform.Rotation = Quaternion.CreateFromAxisAngle(axis ?? Vector3.UnitY, yawOrTilt * MathF.PI / 180f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// The slab is 1 thick, so its centre lies half a unit below the wanted surface: top 0 gives y
    /// -1 to 0.
    /// </summary>
    protected static BoxCollider Floor(float top = 0f) => Box(new Vector3(0, top - 0.5f, 0), new Vector3(60, 1, 60), name: "floor");

    /// <summary>A capsule of height 2, radius 0.5, standing with its lowest point at <paramref name="feet"/>.</summary>
    protected static CharacterController Capsule(Vector3 feet, int layer = 8)
    {
        var go = new GameObject("player") { Layer = layer };
        go.Transform.Position = feet + new Vector3(0, 1f, 0);
        var cc = go.AddComponent<CharacterController>();
        return cc;
    }

    /// <summary>
    /// Undoes the offset of 1 that Capsule adds, so it holds only for an upright, unscaled capsule
    /// of height 2.
    /// </summary>
    protected static float Feet(CharacterController cc) => cc.Transform.Position.Y - 1f;
}

/// <summary>Counts the physics callbacks it receives.</summary>
public sealed class PhysicsRecorder : Behaviour
{
    public readonly List<ControllerColliderHit> Hits = [];
    public readonly List<Collider> TriggerEnters = [];
    public readonly List<Collider> TriggerExits = [];
    public readonly List<Collision> Collisions = [];

    protected override void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);
    protected override void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);
    protected override void OnTriggerExit(Collider other) => TriggerExits.Add(other);
    protected override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);
}
