/*
 * Writes an ss_Parameters object out as content data and reads it back, checking that an item's
 * Spread curve keeps its two keys and its values.
 */
using Engine.Animation;
using Engine.Content;
using ShootingSystem.Scriptables;

namespace GameTests.Gameplay.Shooting;

public sealed class ShootingContentTests : GameTest
{
    [Fact]
    public void Item_curves_survive_the_content_format()
    {
        TypeRegistry.Register(typeof(Game.GameServices).Assembly);
        var p = new ss_Parameters();
        p.Items.Add(new ss_Parameters.ItemClass { GlobalID = "x", Data = { Spread = AnimationCurve.Linear(0, 0.01f, 10, 0.2f) } });
        var json = ContentSerializer.WriteData(p);
        var back = ContentSerializer.ReadData<ss_Parameters>(json, "test");
        // Halfway along the curve the value is (0.01 + 0.2) / 2 = 0.105.
        Assert.Equal(0.105f, back.Items[0].Data.Spread!.Evaluate(5), 3);
        Assert.Equal(2, back.Items[0].Data.Spread!.Keys.Count);
    }
}
