/*
 * Checks that RandomValue repeats its sequence for a given seed and keeps its draws in range over
 * 2000 rounds.
 */
using System.Numerics;
using Engine.Platform;

namespace Engine.Tests.Services;

[Collection("Engine")]
public sealed class RandomValueTests
{
    [Fact]
    public void A_seed_repeats_the_sequence_and_every_draw_stays_in_its_range()
    {
        RandomValue.InitState(7);
        var first = Draw();
        RandomValue.InitState(7);
        Assert.Equal(first, Draw());

        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(RandomValue.Value, 0f, 1f);
            Assert.InRange(RandomValue.Range(-2f, 3f), -2f, 3f);
            // The integer upper bound is exclusive, so 3 never comes up.
            Assert.InRange(RandomValue.Range(-2, 3), -2, 2);
            Assert.InRange(RandomValue.InsideUnitSphere.Length(), 0f, 1f);
            Assert.InRange(RandomValue.OnUnitSphere.Length(), 0.999f, 1.001f);
            Assert.InRange(RandomValue.Rotation.Length(), 0.999f, 1.001f);
        }
        // Equal bounds return that bound, although the integer range is empty.
        Assert.Equal(5, RandomValue.Range(5, 5));
    }

    /// <summary>
    /// Tuple items are evaluated left to right, so both calls use up the sequence in the same
    /// order.
    /// </summary>
    private static (float, int, Vector3, Quaternion) Draw() =>
        (RandomValue.Value, RandomValue.Range(0, 100), RandomValue.InsideUnitSphere, RandomValue.Rotation);
}
