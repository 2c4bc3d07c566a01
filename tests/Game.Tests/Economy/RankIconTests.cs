/*
 * Checks that ranks lead to the right icons, first on the shipped rank table and atlas, then on a
 * small made-up ladder shown by the results panel. The first class points the static asset loader
 * at the resources folder beside the test binaries, while the second supplies its own atlas and
 * ranks.
 */
using Engine.Assets;
using Engine.Content;
using Engine.Objects;
using Engine.UI;
using Game;
using RankAndExperience;
using Utility;

namespace GameTests.Economy;

/// <summary>The shipped ranks' icons, and the results panel's rank line showing the player's one.</summary>
public class RankIconTests : GameTest
{
    public RankIconTests()
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        // The loader is static, so what the tests read through GameAssets comes from the folder
        // set above.
        GameAssets.Loader = (path, type) => Resources.Load(path, type);
    }

    [Fact]
    public void Every_shipped_rank_finds_its_own_icon_in_the_ranks_atlas()
    {
        var ranks = RanksData.Ranks;
        Assert.NotEmpty(ranks);
        var icons = ranks.Select(r => RankSystemMono.Icon(r)).ToList();
        Assert.All(icons, Assert.NotNull);
        // As many different sprites as ranks means that no two ranks share an icon, which a
        // fallback picture used twice would break.
        Assert.Equal(ranks.Count, icons.Distinct().Count());
        Assert.All(ranks, r => Assert.Equal(IconType.Ranks, r.iconType));
    }
}

/// <summary>The results panel's rank line shows the icon of the player's rank after the finish.</summary>
public class ResultsRankIconTests : EconomyTest
{
    [Fact]
    public void The_results_panel_shows_the_icon_of_the_rank_the_player_reached()
    {
        var texture = new Texture2D(32, 16);
        var atlas = new SpriteAtlas(texture, [new Sprite(texture, new Engine.Mathematics.Rect(0, 0, 16, 16)) { Name = "r0" }, new Sprite(texture, new Engine.Mathematics.Rect(16, 0, 16, 16)) { Name = "r1" }]);
        // Only the path "Ranks" yields an atlas, so the icon cannot come from another one.
        IconsLoader.AtlasSource = p => p == "Ranks" ? atlas : null;
        AddAsset(RanksData.Path, new RanksData
        {
            ranks =
            [
                new Rank { id = "r0", border = 0, iconType = IconType.Ranks, iconName = "r0" },
                new Rank { id = "r1", border = 100, iconType = IconType.Ranks, iconName = "r1" },
                new Rank { id = "r2", border = 200, iconType = IconType.Ranks },
            ],
        });
        ServerTimeArrives(Start);
        // 150 lies between the borders 100 and 200, so the player holds r1.
        RankSystemMain.IncreaseExperience(150, updateSavedData: true);
        var panel = new GameObject("results").AddComponent<RewardsCalculator>();
        panel.rankIcon = new GameObject("icon", true, rect: true).AddComponent<Image>();

        panel.CalculateRewards();

        // Compares the sprite object itself, not just its name, and the image must also be
        // switched on to be seen.
        Assert.Same(atlas.GetSprite("r1"), panel.rankIcon.Sprite);
        Assert.True(panel.rankIcon.Enabled);
    }
}
