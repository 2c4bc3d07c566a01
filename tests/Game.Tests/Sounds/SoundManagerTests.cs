/*
 * Checks where sound effects play and which settings govern them. The constructor puts a
 * SoundManager beside an AudioSource and keeps that source, so a test can count voices on it after
 * a static SoundManager call. Item() builds a separate object with its own source, which lets the
 * tests tell the two targets apart. The last test covers the scene changer and a mixer instead.
 */
using CustomSettings;
using Engine.Audio;
using Engine.Objects;

namespace GameTests.Sounds;

public sealed class SoundManagerTests : GameTest
{
    private readonly AudioSource managerSource;

    public SoundManagerTests() : base(0.1f)
    {
        AddAsset(SettingGroups.AssetPath, new SettingGroups
        {
            defaultSettings =
            [
                new() { key = "Music", value = 1 }, new() { key = "AudioEnabled", value = 1 },
                new() { key = "Sounds", value = 1 }, new() { key = "SoundsVolume", value = 0.75f }, new() { key = "Vibration", value = 1 },
            ],
        });
        var go = new GameObject("sounds");
        managerSource = go.AddComponent<AudioSource>();
        go.AddComponent<SoundManager>();
        // Gives the manager a frame to start before a test makes static calls on it.
        Host.RunFrames(1);
    }

    private static (SoundItem Item, AudioSource Own) Item(bool active = true)
    {
        var go = new GameObject("item");
        var own = go.AddComponent<AudioSource>();
        var item = go.AddComponent<SoundItem>();
        item.audioSource = own;
        item.clips = [WavFixture.Tone(0.3f), WavFixture.Tone(0.3f)];
        // Deactivated only after source and clips are in place, so inactivity is the one reason
        // left for silence.
        go.SetActive(active);
        return (item, own);
    }

    [Fact]
    public void One_shots_overlap_on_the_manager_and_end_after_their_clip()
    {
        SoundManager.PlaySound(WavFixture.Tone(0.3f), null);
        // One frame is shorter than the clip, so the first sound still runs when the second begins
        // and both count as voices. The four frames further down outlast both.
        Host.RunFrames(1);
        SoundManager.PlaySound(WavFixture.Tone(0.3f), null);
        Assert.Equal(2, managerSource.VoiceCount);
        Host.RunFrames(4);
        Assert.Equal(0, managerSource.VoiceCount);
    }

    /// <summary>
    /// The middle row is the control that shows a sound does play. The Music row shows that its
    /// switch has no say over effects.
    /// </summary>
    [Theory]
    [InlineData("Sounds", 0f, 0)]
    [InlineData("Sounds", 1f, 1)]
    [InlineData("Music", 0f, 1)]
    public void Sounds_off_plays_nothing(string key, float value, int voices)
    {
        Settings.SetSetting(key, value);
        SoundManager.PlaySound(WavFixture.Tone(0.3f), null);
        Assert.Equal(voices, managerSource.VoiceCount);
    }

    [Fact]
    public void A_sound_items_own_source_takes_the_managers_volume_and_mute()
    {
        // AudioEnabled mutes instead of blocking: the item still gets one voice, on a muted
        // source, with the 0.75 default of SoundsVolume. The "Sounds" switch, by contrast,
        // prevents the voice altogether.
        Settings.SetSetting("AudioEnabled", 0);
        var (item, own) = Item();
        item.PlayRandom();
        Assert.Equal(1, own.VoiceCount);
        Assert.Equal((0.75f, true), (own.Volume, own.Mute));
        Assert.Equal(0, managerSource.VoiceCount);
    }

    [Fact]
    public void A_sound_item_plays_nothing_when_inactive_or_without_clips()
    {
        var (inactive, inactiveOwn) = Item(active: false);
        inactive.PlayRandom();
        var (empty, emptyOwn) = Item();
        empty.clips = [];
        empty.PlayRandom();
        Assert.Equal((0, 0), (inactiveOwn.VoiceCount, emptyOwn.VoiceCount));
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    public void Vibration_follows_its_switch(float value, int vibrations)
    {
        Settings.SetSetting("Vibration", value);
        SoundManager.Vibrate();
        Assert.Equal(vibrations, SoundManager.Vibrations);
    }

    [Fact]
    public void The_scene_changer_sets_the_mixers_start_values()
    {
        var mixer = new AudioMixer
        {
            groups = [new() { name = "Music" }],
            exposedParameters = [new() { name = "MusicVolume", group = "Music" }],
        };
        var changer = new GameObject("changer").AddComponent<global::Sounds.SceneChanger>();
        changer.Mixer = mixer;
        // The parameter name must match the one the mixer exposes. The start value is read back
        // after a single frame.
        changer.MixerParameters = [new() { name = "MusicVolume", startValue = -12f }];
        Host.RunFrames(1);
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(-12f, db);
    }
}
