/*
 * Checks the arithmetic behind movement and camera by calling the functions directly with chosen
 * values, without running a frame. Most cases sit on a border, such as a speed equal to a table
 * row or an angle just past a limit. Tests of the manager's own methods get a bare component from
 * the Manager helper, with only its acceleration rows filled in.
 */
using System.Numerics;
using CharacterModule;
using CharacterModule.Vorn;
using Engine.Mathematics;
using Engine.Objects;
using Gameplay;

namespace GameTests.Gameplay;

/// <summary>The movement and camera functions at their edge values.</summary>
public sealed class MovementMathTests : MovementFixture
{
    /// <summary>
    /// The function returns radians, so the result is converted before comparing. The 2 and 3
    /// degree rows sit on either side of the cut-off.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]      // same direction
    [InlineData(2f, 0f)]      // under about 2.56 degrees counts as none
    [InlineData(3f, 3f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    public void Angle_between_vectors_ignores_tiny_angles(float degrees, float expected)
    {
        var b = Vector3.Transform(Vector3.UnitZ, Rotations.AngleAxis(degrees, Vector3.UnitY));
        Assert.Equal(expected, SpeedExtensions.AngleBetweenVectors(Vector3.UnitZ, b) * SpeedExtensions.RadToDeg, 0.05f);
    }

    /// <summary>
    /// The last column is a flag, not a factor: 0 expects no acceleration because the slope is
    /// below minAngle, 1 expects the full formula. For 50 degrees that is 10·sin²50 = 5.87.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 0f)]
    [InlineData(50f, 45f, 1f)]
    [InlineData(70f, 45f, 1f)]
    public void Inclined_aceleration_points_up_the_slope_with_g_sin_squared(float slope, float minAngle, float nonZero)
    {
        var normal = Vector3.Transform(Vector3.UnitY, Rotations.AngleAxis(slope, Vector3.UnitX));
        var a = SpeedExtensions.InclinedAceleration(normal, 10f, minAngle, 0f);
        if (nonZero == 0f)
        {
            Assert.Equal(Vector3.Zero, a);
            return;
        }
        var s = MathF.Sin(slope * Mathf.Deg2Rad);
        Assert.Equal(10f * s * s, a.Length(), 0.01f);
        Assert.True(a.Y > 0f, "points uphill");
        // A zero dot product with the normal means the vector lies in the slope's plane and does
        // not push into or off it.
        Assert.Equal(0f, Vector3.Dot(a, normal), 0.001f);
    }

    /// <summary>
    /// Right and up are passed in negated, so x and y come out reversed while z keeps its sign: at
    /// yaw 0, (1, 0, 0) gives (-1, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 1f)]
    [InlineData(215f, -0.5f, 0.25f, 3f)]
    public void Velocity_direction_matches_the_yaw_only_formula(float yaw, float x, float y, float z)
    {
        var q = Rotations.Euler(0, yaw, 0);
        Vector3 right = Vector3.Transform(Vector3.UnitX, q), up = Vector3.UnitY, forward = Vector3.Transform(Vector3.UnitZ, q);
        var v = new Vector3(x, y, z);
        var r = SpeedExtensions.CalculateVelocityDirection(v, -right, -up, forward);
        var expected = -x * right - y * up + z * forward;
        Assert.Equal(expected.X, r.X, 0.0001f);
        Assert.Equal(expected.Y, r.Y, 0.0001f);
        Assert.Equal(expected.Z, r.Z, 0.0001f);
    }

    /// <summary>
    /// A zero mask contains nothing, not even layer 0. Layer 31 is the sign bit of the int, so a
    /// test for a result above zero would miss it.
    /// </summary>
    [Theory]
    [InlineData(1 << 9, 9, true)]
    [InlineData(1 << 9, 8, false)]
    [InlineData(0, 0, false)]
    [InlineData(-1, 31, true)]
    public void Layer_mask_contains(int mask, int layer, bool expected) => Assert.Equal(expected, SpeedExtensions.Contains(mask, layer));

    /// <summary>
    /// Angles above 180 are compared as negative ones, but a value within the limits comes back as
    /// it was given: 350 counts as -10 and stays 350, while 270 counts as -90 and becomes -80.
    /// </summary>
    [Theory]
    [InlineData(350f, 350f)]
    [InlineData(270f, -80f)]
    [InlineData(100f, 80f)]
    [InlineData(-100f, -80f)]
    [InlineData(60f, 60f)]
    public void Camera_limits_compare_the_corrected_angle(float value, float expected) =>
        Assert.Equal(expected, SpeedExtensions.MinMaxCompared(value, -80f, 80f, true));

    /// <summary>
    /// Takes rows as (border, acceleration) pairs; none at all gives an empty table.
    /// </summary>
    private static VornCharacterManager Manager(params (float, float)[] rows)
    {
        var m = new GameObject("m").AddComponent<VornCharacterManager>();
        m.acelerationSteps = Steps(rows);
        return m;
    }

    [Theory]
    [InlineData(5f, 1f, 2f)]
    [InlineData(12f, 1f, 1f)]
    [InlineData(10f, 1f, 2f)]    // the border must be strictly below the speed
    [InlineData(0f, 1f, 0f)]
    [InlineData(12f, -1f, 0f)]   // backward input: only borders below -12 qualify
    [InlineData(5f, 0f, 2f)]     // zero input counts as positive
    public void Aceleration_takes_the_last_row_strictly_below(float speed, float dir, float expected) =>
        Assert.Equal(expected, Manager((0, 2), (10, 1)).Aceleration(speed, dir));

    /// <summary>
    /// The rows are not sorted by border. At speed 12 both qualify, and the later one in the list
    /// gives 2 although its border is lower. An empty table gives 0.
    /// </summary>
    [Fact]
    public void Aceleration_rows_in_list_order_last_qualifying_wins()
    {
        Assert.Equal(2f, Manager((10, 1), (0, 2)).Aceleration(12f, 1f));
        Assert.Equal(0f, Manager().Aceleration(12f, 1f));
    }

    /// <summary>
    /// The weight is 1 only when the input points the same way as at take-off, whatever its size
    /// (-1 against -0.3). Opposite input, or zero on either side, gets the configured 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, -0.3f, 1f)]
    [InlineData(-1f, 1f, 0.5f)]
    [InlineData(0f, -1f, 0.5f)]
    public void Height_weight_against_the_take_off_input(float input, float beforeJump, float expected)
    {
        var m = Manager();
        m.heightAcelerationWeight = 0.5f;
        Assert.Equal(expected, m.CalculateHeightAcelerationWeight(input, beforeJump));
    }

    /// <summary>
    /// Values between two borders are interpolated, so 5 on 0 to 10 gives 0.5, and values outside
    /// are held at the nearest end. Without borders the result is 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(20f, 1f)]
    [InlineData(5f, 0.5f)]
    [InlineData(-3f, 0f)]
    public void Parameter_borders_remap(float x, float expected)
    {
        var info = new StatesController.ParameterInfo
        {
            id = "forward_velocity",
            borders = [new() { baseValue = 0, targetValue = 0 }, new() { baseValue = 10, targetValue = 1 }],
        };
        Assert.Equal(expected, info.CalculatedValue(x), 0.0001f);
        Assert.Equal(0f, new StatesController.ParameterInfo().CalculatedValue(x));
    }

    /// <summary>
    /// This is the centre of the lower hemisphere, not the lowest point: the capsule ends at 5 - 1
    /// = 4, and one radius up is 4.5.
    /// </summary>
    [Fact]
    public void Bottom_is_the_lower_hemisphere_reference()
    {
        var go = new GameObject("c");
        go.Transform.Position = new Vector3(0, 5, 0);
        var cc = go.AddComponent<Engine.Physics.CharacterController>();
        cc.Height = 2f;
        cc.Radius = 0.5f;
        Assert.Equal(4.5f, SpeedExtensions.Bottom(cc), 0.0001f);
    }
}
