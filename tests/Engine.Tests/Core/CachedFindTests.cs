/*
 * Checks that cached scene finds follow changes to the scene and are still reused when a change
 * does not affect them. Each test runs a find first, so that there is a stored result, then
 * changes the objects and asks again. The theory compares counts, and the fact compares array
 * identity, since only that tells a reused result from an equal new one.
 */
using Engine.Objects;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Core;

/// <summary>Scene finds are kept between changes of the scenes; every change of what a walk would see starts them over.</summary>
[Collection("Engine")]
public sealed class CachedFindTests : EngineFixture
{
    /// <summary>
    /// Each number is the count of lights left from a start of two: adding one gives 3, and
    /// deactivating the shared parent hides both and gives 0.
    /// </summary>
    public static TheoryData<string, int> Changes => new()
    {
        { "component added", 3 },
        { "object deactivated", 1 },
        { "parent deactivated", 0 },
        { "object destroyed", 1 },
        { "component destroyed", 1 },
        { "moved under an inactive parent", 1 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Regression_a_find_after_a_change_sees_the_scenes_as_they_are(string change, int lights)
    {
        var parent = new GameObject("parent");
        var a = new GameObject("a");
        a.Transform.SetParent(parent.Transform);
        a.AddComponent<Light>();
        var b = new GameObject("b");
        b.Transform.SetParent(parent.Transform);
        var bLight = b.AddComponent<Light>();
        var asleep = new GameObject("asleep", active: false);
        // This find has to come before the change; without it there would be no earlier result
        // that could be out of date.
        Assert.Equal(2, Finder.All<Light>().Length);

        switch (change)
        {
            case "component added": new GameObject("c").AddComponent<Light>(); break;
            case "object deactivated": a.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "object destroyed": EngineObject.DestroyImmediate(a); break;
            case "component destroyed": EngineObject.DestroyImmediate(bLight); break;
            case "moved under an inactive parent": b.Transform.SetParent(asleep.Transform); break;
        }

        Assert.Equal(lights, Finder.All<Light>().Length);
        Assert.Equal(lights, Finder.Cached<Light>().Length);
        // The main light follows the same changes: it is null once no light is active, as when the
        // parent is deactivated.
        Assert.Equal(lights > 0, Light.MainDirectional is not null);
    }

    [Fact]
    public void A_change_that_leaves_a_find_as_it_was_keeps_its_array()
    {
        new GameObject("lamp").AddComponent<Light>();
        var before = Finder.Cached<Light>();
        var other = new GameObject("hint");
        other.SetActive(false);
        // The new object has no Light, so neither creating nor deactivating it changes this find,
        // and the very same array comes back.
        Assert.Same(before, Finder.Cached<Light>());

        var second = new GameObject("second lamp").AddComponent<Light>();
        var after = Finder.Cached<Light>();
        Assert.NotSame(before, after);
        // The later light comes second in the result, so the order of creation is kept here.
        Assert.Same(second, after[1]);
    }
}
