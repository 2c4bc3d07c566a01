/*
 * Checks how a map id becomes a loaded scene, and what happens when it cannot. Launching through
 * OfflineMapLauncher resolves the id first, while MapsManager.StartLoadingMap takes it as given,
 * so the two failure tests enter at different depths. Both must end in the menu scene.
 */
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Scenes;
using Gameplay;
using MapsSystem;
using UI.Messages;

namespace GameTests.Gameplay.Flow;

public sealed class MapLaunchTests : MapFixture
{
    [Theory]
    [InlineData("outpost", "Outpost")]
    [InlineData("FROSTLINE", "Frostline")]
    [InlineData(" Ember ", "Ember")]
    public void A_map_id_is_found_in_any_letter_case(string asked, string map)
    {
        Assert.Equal(map, MapsManager.FindMapId(asked));
        // The launcher gets the raw text, such as " Ember " with its spaces, and LastMapName must
        // then hold the listed spelling.
        Launch(asked);
        Assert.Equal(map, MapsManager.LastMapName);
        Assert.NotNull(SceneManager.GetSceneByName(map));
    }

    [Fact]
    public void Regression_an_unknown_map_id_says_so_and_stays_in_the_menu()
    {
        // Booted offline, as with --offline, so the pop-up canvas the boot keeps is there.
        HttpNetworking.hnet_Main.UseBackend(null);
        SceneManager.LoadScene("Boot");
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene.Name == MapsManager.MenuScene, 120));

        OfflineMapLauncher.Launch("Nowhere");
        // A few frames let the pop-up appear and fill in its text before it is looked for.
        Host.RunFrames(5);

        Assert.Equal(MapsManager.MenuScene, SceneManager.ActiveScene.Name);
        Assert.Contains(AllLogged(), l => l.Contains("Unknown map 'Nowhere'; the maps are Outpost, Frostline, Ember", StringComparison.Ordinal));
        Assert.Equal("ErrorPopUp", MessageManager.lastPopUpRequested);
        Assert.Contains(Finder.All<Engine.UI.Text>(), t => t.Enabled && t.Value.Contains("There is no map 'Nowhere'", StringComparison.Ordinal));
        // The unknown id is logged, but below error level, since a mistyped id is a user's slip.
        Assert.Empty(Logged(LogLevel.Error));
    }

    [Fact]
    public void Regression_a_map_whose_scene_is_missing_goes_back_to_the_menu_not_a_black_loading_screen()
    {
        // This skips the launcher's id check, so the load itself meets the missing scene.
        MapsManager.StartLoadingMap("Nowhere");
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene.Name == MapsManager.MenuScene, 60));
        Assert.False(GameplayManager.LocalPlayer.Exists());
    }

    [Fact]
    public void Every_shipped_map_scene_is_listed_and_every_listed_id_is_a_map_scene()
    {
        // A scene file counts as a map when its text names the MapDataInfo component. The whole
        // ".scene.json" ending is cut, as removing one extension would leave "Outpost.scene".
        var scenes = Directory.GetFiles(Path.Combine(Engine.Assets.Resources.Root, "scenes"), "*.scene.json")
            .Where(f => File.ReadAllText(f).Contains("\"MapsSystem.MapDataInfo\"", StringComparison.Ordinal))
            .Select(f => Path.GetFileName(f)[..^".scene.json".Length]);
        // Both sides are sorted because directory listings come in no guaranteed order.
        Assert.Equal(scenes.Order(), MapsManager.MapIds.Order());
    }
}
