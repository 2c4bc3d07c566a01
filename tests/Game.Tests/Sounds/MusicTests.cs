/*
 * Drives the in-game music player over two made-up playlists, "levels" with three tracks and
 * "loby" with one. The constructor registers the settings defaults and half-second tones as
 * assets, and Player() builds the component on a new object. Each test runs at least one frame
 * before it acts through the static MusicInGame calls or Settings. Results are read from the
 * component's own indexes and from the AudioSource beside it.
 */
using CustomSettings;
using Engine.Audio;
using Engine.Objects;
using Engine.Platform;

namespace GameTests.Sounds;

public sealed class MusicTests : GameTest
{
    public MusicTests() : base(0.1f)
    {
        AddAsset(SettingGroups.AssetPath, new SettingGroups
        {
            defaultSettings =
            [
                new() { key = "Music", value = 1 }, new() { key = "MusicVolume", value = 0.5f }, new() { key = "AudioEnabled", value = 1 },
                new() { key = "Sounds", value = 1 }, new() { key = "SoundsVolume", value = 0.75f }, new() { key = "Vibration", value = 1 },
            ],
        });
        foreach (var t in new[] { "m/a", "m/b", "m/c", "m/one" }) AddAsset(t, WavFixture.Tone(0.5f));
    }

    private static MusicInGame Player(bool musicOn = true)
    {
        // The switch is set before the component exists, so the player meets it as its starting
        // state, not as a change.
        if (!musicOn) Settings.SetSetting("Music", 0);
        var go = new GameObject("music");
        go.AddComponent<AudioSource>();
        var m = go.AddComponent<MusicInGame>();
        // List order matters to the tests: "levels" is theme 0 and current from the start, "loby"
        // is theme 1.
        m.MusicPlayLists =
        [
            new() { name = "levels", MusicTracks = ["m/a", "m/b", "m/c"] },
            new() { name = "loby", MusicTracks = ["m/one"] },
        ];
        return m;
    }

    private static AudioSource Source(MusicInGame m) => m.GetComponent<AudioSource>()!;

    [Fact]
    public void Selecting_a_playlist_never_picks_the_track_that_was_playing()
    {
        var m = Player();
        Host.RunFrames(1);
        // With three tracks, a pick that ignored the current one would repeat it about one time in
        // three, so forty seeds make a repeat very likely to show.
        for (var seed = 0; seed < 40; seed++)
        {
            RandomValue.InitState(seed);
            var before = m.musicNumber;
            MusicInGame.AutoGenClip();
            Assert.NotEqual(before, m.musicNumber);
        }
    }

    [Fact]
    public void A_playlist_of_one_track_always_plays_track_0()
    {
        var m = Player();
        Host.RunFrames(1);
        // Index 2 is valid in "levels" but beyond the end of the one-track list, so a stale index
        // would be caught here.
        m.musicNumber = 2;
        MusicInGame.SelectPlayList("loby");
        Assert.Equal((1, 0), (m.musicTheme, m.musicNumber));
        Assert.Same(Source(m).Clip, Game.GameAssets.Load<Engine.Assets.AudioClip>("m/one"));
    }

    [Theory]
    [InlineData("levels", true)]
    [InlineData("nope", false)]
    public void The_first_playlist_is_current_from_the_start_and_starts_when_silent(string name, bool plays)
    {
        var m = Player();
        Host.RunFrames(1);
        Assert.False(Source(m).IsPlaying);
        MusicInGame.SelectPlayList(name);
        Assert.Equal(plays, Source(m).IsPlaying);
        var clip = Source(m).Clip;
        // Selecting the list that already plays must not switch tracks. For "nope", which matches
        // no list, the clip must stay as it was too.
        MusicInGame.SelectPlayList(name);
        Assert.Same(clip, Source(m).Clip);
    }

    [Fact]
    public void When_a_track_ends_the_next_one_follows_and_the_list_wraps()
    {
        var m = Player();
        Host.RunFrames(1);
        // "levels" is current from the start, so going through "loby" makes the second call a real
        // change of list.
        MusicInGame.SelectPlayList("loby");
        MusicInGame.SelectPlayList("levels");
        var order = new List<int> { m.musicNumber };
        for (var i = 0; i < 3; i++)
        {
            // The result of the wait goes unchecked because a track that never changed would add
            // the same number twice and fail the comparison below.
            Host.RunUntil(() => m.musicNumber != order[^1], 20);
            order.Add(m.musicNumber);
        }
        // Compares each track with its successor: an order of 1, 2, 0, 1 gives 2, 0, 1 on both
        // sides.
        Assert.Equal([.. order.Skip(1)], order.Take(3).Select(n => (n + 1) % 3).ToArray());
    }

    [Fact]
    public void Music_off_silences_and_music_back_on_plays_a_track_and_the_list_goes_on()
    {
        var m = Player();
        Host.RunFrames(1);
        MusicInGame.SelectPlayList("loby");
        MusicInGame.SelectPlayList("levels");
        Settings.SetSetting("Music", 0);
        Assert.False(Source(m).IsPlaying);
        // A silenced source also reads as not playing, much like a finished track, so these frames
        // show that the player does not move on to the next one.
        Host.RunFrames(10);
        Assert.False(Source(m).IsPlaying);
        Settings.SetSetting("Music", 1);
        Assert.True(Source(m).IsPlaying);
        var first = m.musicNumber;
        Assert.True(Host.RunUntil(() => m.musicNumber != first, 20));
        Assert.True(Source(m).IsPlaying);
    }

    [Fact]
    public void Music_off_at_start_registers_silently()
    {
        var m = Player(musicOn: false);
        Host.RunFrames(2);
        Assert.False(m.MMEnabled);
        Assert.False(Source(m).Enabled);
        MusicInGame.SelectPlayList("loby");
        Assert.False(Source(m).IsPlaying);
    }

    /// <summary>
    /// 0.5 is the MusicVolume default from the constructor. Turning AudioEnabled off mutes the
    /// source but leaves that volume in place, and SoundsVolume touches neither.
    /// </summary>
    [Theory]
    [InlineData("MusicVolume", 0.25f, 0.25f, false)]
    [InlineData("AudioEnabled", 0f, 0.5f, true)]
    [InlineData("SoundsVolume", 0.1f, 0.5f, false)]
    public void The_music_source_follows_its_own_settings_only(string key, float value, float volume, bool muted)
    {
        var m = Player();
        Host.RunFrames(1);
        Settings.SetSetting(key, value);
        Assert.Equal((volume, muted), (Source(m).Volume, Source(m).Mute));
    }
}
