/*
 * Checks how rp_Main loads resources by path, caches the results and converts values between
 * types. The constructor registers a material and a game object and posts async loads to the main
 * thread, so a first LoadAsync answers after a frame and a cached one answers inside the call.
 * PrerloadedObjects is the cache, and it remembers misses as well as hits.
 */
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Runtime;
using Game;
using ResourcesPreloader;

namespace GameTests.Preloader;

public sealed class ResourceCacheTests : GameTest
{
    public ResourceCacheTests()
    {
        // Loads complete in the next frame's main-thread queue, as the engine's do.
        rp_Main.AsyncLoader = (path, done) => MainThread.Post(() => done(GameAssets.Load<EngineObject>(path)));
        AddAsset("mat", new Material());
        AddAsset("fx", new GameObject("fx"));
    }

    /// <summary>
    /// The match is on the exact type: a material asked for as EngineObject gives null, although it
    /// is one.
    /// </summary>
    [Theory]
    [InlineData("mat", typeof(Material), true)]
    [InlineData("mat", typeof(Asset), false)]
    [InlineData("mat", typeof(EngineObject), false)]
    [InlineData("fx", typeof(GameObject), true)]
    [InlineData("fx", typeof(Material), false)]
    [InlineData("missing", typeof(Material), false)]
    public void Load_of_T_gives_only_a_resource_of_exactly_that_type(string path, Type asked, bool found)
    {
        // The type is known only at run time, so the generic method is built by reflection. Single
        // throws if rp_Main ever gets a second public generic Load.
        var load = typeof(rp_Main).GetMethods().Single(m => m.Name == "Load" && m.IsGenericMethod).MakeGenericMethod(asked);
        Assert.Equal(found, load.Invoke(null, [path]) is not null);
    }

    /// <summary>
    /// The first miss stores the path with a null value, so an asset added later under that path is
    /// not seen.
    /// </summary>
    [Fact]
    public void A_path_that_names_nothing_is_cached_as_nothing()
    {
        Assert.Null(rp_Main.Load("missing"));
        AddAsset("missing", new Material());
        Assert.Null(rp_Main.Load("missing"));
        Assert.True(rp_Main.PrerloadedObjects.ContainsKey("missing"));
    }

    [Fact]
    public void LoadAsync_calls_back_at_once_for_a_cached_path_and_after_the_load_otherwise()
    {
        var calls = new List<EngineObject?>();
        rp_Main.LoadAsync("mat", calls.Add);
        Assert.Empty(calls);
        Host.RunFrames(1);
        Assert.Single(calls);
        rp_Main.LoadAsync("mat", calls.Add);
        Assert.Equal(2, calls.Count);
        Assert.Same(calls[0], calls[1]);
    }

    /// <summary>
    /// The missing path and the wrong type both skip the callback, so a caller must not count on
    /// being called. The wrong type is also logged as an error.
    /// </summary>
    [Fact]
    public void LoadAsync_of_T_calls_back_only_with_a_resource_of_that_type()
    {
        var got = new List<Material>();
        rp_Main.LoadAsync<Material>("missing", got.Add);
        rp_Main.LoadAsync<Material>("fx", got.Add);
        rp_Main.LoadAsync<Material>("mat", got.Add);
        Host.RunFrames(1);
        Assert.Single(got);
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("[LoadAsync] Resource fx is a GameObject, not a Material"));
    }

    /// <summary>
    /// Enums are made from a name or a number, and int? converts like int.
    /// </summary>
    [Theory]
    [InlineData(typeof(DayOfWeek), "Friday", DayOfWeek.Friday)]
    [InlineData(typeof(DayOfWeek), 2, DayOfWeek.Tuesday)]
    [InlineData(typeof(int), "42", 42)]
    [InlineData(typeof(int?), "7", 7)]
    [InlineData(typeof(string), 3.5, "3.5")]
    public void ChangeType_follows_the_conversion_table(Type type, object value, object expected) =>
        Assert.Equal(expected, rp_Main.ChangeType(value, type));

    [Fact]
    public void ChangeType_makes_guids_and_versions_from_text()
    {
        Assert.Equal(new Version(1, 2, 3), rp_Main.ChangeType("1.2.3", typeof(Version)));
        Assert.Equal(Guid.Empty, rp_Main.ChangeType(Guid.Empty.ToString(), typeof(Guid)));
    }
}
