/*
 * Loads the real resources and runs them with the code that uses them: the music player object,
 * four clips and the preload list. The constructor points Resources at the folder beside the test
 * binaries, so the tests load by path where other tests register made-up assets. Two of them
 * instantiate a loaded object and run frames until playback or the end event shows up.
 */
using Engine.Assets;
using Engine.Content;
using Engine.Objects;
using Game;
using ResourcesPreloader;

namespace GameTests.Sounds;

/// <summary>The shipped players, playlists, clips and preload list work together.</summary>
public sealed class ShippedAudioTests : GameTest
{
    public ShippedAudioTests() : base(0.1f)
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        GameAssets.ResetForTests();
    }

    [Fact]
    public void The_menu_playlist_plays_its_track_from_the_shipped_player()
    {
        var player = EngineObject.Instantiate(Resources.Load<GameObject>("Audio/MusicInGame")!);
        Host.RunFrames(1);
        MusicInGame.SelectPlayList("loby");
        var source = player.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal("Audio/Music/loby_calm", source.Clip!.ResourcePath);
        // An advancing Time shows that the clip really progresses, which IsPlaying alone would
        // not.
        Assert.True(Host.RunUntil(() => source.Time > 1f, 50));
    }

    [Theory]
    [InlineData("Audio/Music/loby_calm")]
    [InlineData("Audio/Music/levels_drive")]
    [InlineData("Audio/Sounds/jump")]
    [InlineData("Audio/Sounds/finish")]
    public void Shipped_clips_decode_to_short_sounds(string path)
    {
        var clip = Resources.Load<AudioClip>(path)!;
        Assert.InRange(clip.Length, 0.05f, 10f);
    }

    [Fact]
    public void The_shipped_preload_list_runs_to_its_end_event()
    {
        var preloader = EngineObject.Instantiate(Resources.Load<GameObject>("ResourcesPreloader/Preloader")!).GetComponent<rp_Controller>()!;
        var ends = new List<bool>();
        // The listener is attached before any frame runs, so the end event cannot be missed.
        preloader.EndEvents.AddListener(ends.Add);
        Assert.True(Host.RunUntil(() => ends.Count > 0, 200));
        Assert.NotNull(rp_Main.Load<Engine.Audio.AudioMixer>("Audio/MainMixer"));
        // Reaching the end event does not by itself mean that each listed asset was found, so the
        // log is checked as well.
        Assert.DoesNotContain("<rp_Controller> [Loading] Asset not found.", Logged(Engine.Diagnostics.LogLevel.Error));
    }
}
