using System.Numerics;
using Engine.Assets;
using Engine.Content;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Scenes;
using Game;
using Gameplay;
using MapsSystem;

namespace GameTests.Gameplay.Flow;

/// <summary>The game's own content at 60 frames per second: a map launched offline the way the menu does it.</summary>
public abstract class MapFixture : GameTest
{
    public const string MapId = "Outpost";

    protected MapFixture() : base(1f / 60f)
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        GameAssets.Loader = static (path, type) => Resources.Load(path, type);
        SceneManager.UseSource(new ContentSceneSource());
        Sim = new SimulatedInput();
        Input.UseBackend(Sim);
        // A launch pays its play energy, which is saved: the boot scene's clock stamps saves.
        new GameObject("clock").AddComponent<Helpers.ServerTimePinger>();
        // A returning player: the menu's start-up news would sit over what these tests press.
        Engine.Storage.Preferences.SetString(PrefsClearing.pc_Controller.VersionKey, Engine.Platform.Application.Version);
        Engine.Storage.Preferences.SetString(UI.Messages.NewsStorage.ShownKey, string.Join(";", UI.Messages.NewsStorage.News.Select(n => n.id)));
    }

    protected SimulatedInput Sim { get; }

    protected GameObject Player => GameplayManager.LocalPlayer ?? throw new InvalidOperationException("no local player");

    /// <summary>Launches the map offline and runs until the character stands at the spawn.</summary>
    protected GameObject Launch(string id = MapId)
    {
        OfflineMapLauncher.Launch(id);
        Assert.True(Host.RunUntil(() => GameplayManager.LocalPlayer.Exists(), 600), "the local player spawns");
        Host.RunFrames(30);
        return Player;
    }

    protected static Transform Named(string name) =>
        GameObject.Find(name)?.Transform ?? throw new InvalidOperationException("no object " + name);

    /// <summary>Puts the character's feet at <paramref name="feet"/>, as a scripted jump between sections would.</summary>
    protected void Place(Vector3 center)
    {
        Player.Transform.Position = center;
        Host.RunFrames(1);
    }

    protected bool Until(Func<bool> condition, int frames = 600) => Host.RunUntil(condition, frames);
}
