/*
 * Checks rotation conversion, the relation between local and world poses, and the rules of the
 * transform hierarchy. The tests build small trees of game objects and read the results back
 * directly, without running frames, so transform writes have to be visible at once. Vectors that
 * went through a rotation are compared with a distance tolerance, because the trigonometry leaves
 * small rounding errors.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class TransformTests : EngineFixture
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(80, 270, 5)]
    [InlineData(0, 359, 0)]
    public void Euler_angles_round_trip_in_zero_to_360(float x, float y, float z)
    {
        // The x values stay within 90 degrees of level (350 is the same as -10), where a rotation
        // has a single set of angles in range and the round trip can give back the input.
        var back = Rotations.ToEuler(Rotations.Euler(x, y, z));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_and_negative_angles_wrap()
    {
        // The order shows in the result: pitching by 90 takes +Z to -Y, and the yaw about Y leaves
        // it there. Yaw first would end at +X.
        var q = Rotations.Euler(90, 90, 0);
        // Pitch down first, then yaw: forward ends up pointing down.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(-1f, f.Y, 4);
        var yawRight = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 90, 0));
        Assert.Equal(1f, yawRight.X, 4);
        Assert.Equal(new Vector3(0, 270, 0), Rotations.ToEuler(Rotations.Euler(0, -90, 0)), new ApproxVector(0.01f));
    }

    [Fact]
    public void World_pose_follows_the_parent_and_points_transform_both_ways()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotations.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale 2 makes the local (0, 0, 1) into (0, 0, 2), the 90 degree yaw turns that into (2,
        // 0, 0), and the parent's position adds 10.
        Assert.Equal(new Vector3(12, 0, 0), child.Position, new ApproxVector(1e-4f));
        Assert.Equal(child.LocalPosition, parent.InverseTransformPoint(child.Position), new ApproxVector(1e-4f));
        Assert.Equal(new Vector3(1, 0, 0), child.Forward, new ApproxVector(1e-4f));

        // Keeping the world pose means the parent's scale of 2 moves into the child's own local
        // scale.
        child.SetParent(null, worldPositionStays: true);
        Assert.Equal(new Vector3(12, 0, 0), child.Position, new ApproxVector(1e-4f));
        Assert.Equal(new Vector3(2, 2, 2), child.LocalScale, new ApproxVector(1e-4f));
        Assert.Same(child, child.Root);
    }

    [Fact]
    public void Hierarchy_find_by_path_sibling_order_and_no_cycles()
    {
        var root = new GameObject("root").Transform;
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.SetParent(root);
        b.SetParent(root);
        var deep = new GameObject("deep").Transform;
        deep.SetParent(b);

        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("a/deep"));
        b.SetAsFirstSibling();
        Assert.Equal([b, a], root.Children);
        Assert.Equal(0, b.GetSiblingIndex());
        // The deep object sits under b, which sits under root, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
        Assert.True(deep.IsChildOf(root));
    }

    private sealed class ApproxVector(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
