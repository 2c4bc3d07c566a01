/*
 * Checks that a physics query sees a collider's latest pose and shape, whichever route the change
 * came by. The theory builds a root, parent and box chain, queries once so the collider is already
 * synced, applies the named change and queries again. The numbers in each case make the box cover
 * (0, 0, 10) afterwards, so one final ray serves them all.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Scenes;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>Only moved colliders are synced: every way a collider's pose or shape changes still reaches the next query.</summary>
[Collection("Engine")]
public sealed class ColliderSyncTests : PhysicsFixture
{
    public static TheoryData<string> Changes => ["own position", "parent position", "grandparent turn", "parent scale", "reparented", "centre", "size"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Regression_a_collider_is_found_where_its_last_change_put_it(string change)
    {
        var root = new GameObject("root");
        var parent = new GameObject("parent");
        parent.Transform.SetParent(root.Transform);
        var box = new GameObject("box");
        box.Transform.SetParent(parent.Transform);
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = Vector3.One;
        var other = new GameObject("other");
        other.Transform.Position = new Vector3(0, 0, 10);
        // A query first, so the world has synced the collider where it started.
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f));

        switch (change)
        {
            case "own position": box.Transform.Position = new Vector3(0, 0, 10); break;
            case "parent position": parent.Transform.Position = new Vector3(0, 0, 10); break;
            // The quarter turn of the root about Y carries the box from (10, 0, 0) to (0, 0, 10)
            // in world space.
            case "grandparent turn": box.Transform.LocalPosition = new Vector3(10, 0, 0); root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2); break;
            // Scale 10 takes local z 1 to world z 10 and size 0.1 to a world edge of 1.
            case "parent scale": box.Transform.LocalPosition = new Vector3(0, 0, 1); parent.Transform.LocalScale = new Vector3(10); collider.Size = new Vector3(0.1f); break;
            case "reparented": box.Transform.SetParent(other.Transform, worldPositionStays: false); break;
            case "centre": collider.Center = new Vector3(0, 0, 10); break;
            // The centre stays at 0, so a depth of 21 spans z -10.5 to 10.5 and takes in the ray
            // at 10.
            case "size": collider.Size = new Vector3(1, 1, 21); break;
        }

        Assert.True(P.Raycast(new Vector3(0, 5, 10), -Vector3.UnitY, out var hit, 10f), change);
        Assert.Same(collider, hit.Collider);
    }
}
