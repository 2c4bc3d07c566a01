/*
 * Checks how long voices live, how clip time runs, how gain is worked out and what happens when a
 * device fails to open. Before each test the constructor resets the static AudioSystem and
 * installs a RecordingDevice, whose voices report plays, disposals and gain back to it. Tests
 * start sounds on an AudioSource, advance time with Frames and a chosen delta, then read the
 * source and the device's counters. Dispose resets the audio system before the base class cleans
 * up.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

/// <summary>
/// AudioSystem and Log are static, so classes that use them must not run at the same time; sharing
/// a collection prevents that.
/// </summary>
[Collection("Engine")]
public sealed class AudioSourceTests : EngineFixture
{
    private readonly RecordingDevice device = new();

    public AudioSourceTests()
    {
        AudioSystem.Reset();
        AudioSystem.UseDevice(device);
    }

    public override void Dispose()
    {
        AudioSystem.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Builds 100 samples for each second, all zero: 0.5 s gives 50.
    /// </summary>
    private static AudioClip Clip(float seconds) => new(1, 100, new float[(int)(seconds * 100)]);

    private static AudioSource Source()
    {
        var go = new GameObject("speaker");
        return go.AddComponent<AudioSource>();
    }

    // Played between frames, the clock runs one delta per following frame.
    [Theory]
    [InlineData(0.5f, 0.1f, 4)]
    [InlineData(0.5f, 0.25f, 1)]
    [InlineData(0.05f, 0.1f, 0)]
    public void A_one_shot_ends_after_its_clip_length_on_the_silent_device(float length, float dt, int framesStillSounding)
    {
        // Replaces the recording device from the constructor, so the voice has to end without real
        // playback.
        AudioSystem.UseDevice(new SilentAudioDevice());
        var source = Source();
        Frames(1, dt);
        source.PlayOneShot(Clip(length));
        // The voice must outlive these frames and end on the next. A 0.5 s clip at 0.1 s a frame
        // still sounds after 4 frames, at 0.4 s, and ends on the fifth.
        Frames(framesStillSounding, dt);
        Assert.Equal(1, source.VoiceCount);
        Frames(1, dt);
        Assert.Equal(0, source.VoiceCount);
    }

    [Fact]
    public void One_shots_overlap_and_each_ends_on_its_own()
    {
        var source = Source();
        Frames(1, 0.1f);
        source.PlayOneShot(Clip(0.3f));
        Frames(1, 0.1f);
        source.PlayOneShot(Clip(0.3f));
        Assert.Equal(2, source.VoiceCount);
        // The first sound has now run 0.3 s and ended, while the second, begun a frame later, is
        // at 0.2 s and needs one more.
        Frames(2, 0.1f);
        Assert.Equal(1, source.VoiceCount);
        Frames(1, 0.1f);
        Assert.Equal(0, source.VoiceCount);
        // A voice that ends by itself must also be disposed, or device voices would pile up.
        Assert.Equal(2, device.Disposed);
    }

    [Fact]
    public void A_looping_clip_wraps_its_time_and_restarts_the_voice()
    {
        var source = Source();
        source.Clip = Clip(0.5f);
        source.Loop = true;
        Frames(1, 0.2f);
        source.Play();
        // Four frames make 0.8 s, which wraps in the 0.5 s clip to 0.3 s. The second play counted
        // on the device is the restart at the wrap.
        Frames(4, 0.2f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
        Assert.Equal(2, device.Plays);
    }

    [Fact]
    public void Pause_holds_the_clock_and_stop_or_disable_ends_playback()
    {
        var source = Source();
        source.Clip = Clip(1f);
        Frames(1, 0.1f);
        source.Play();
        Frames(3, 0.1f);
        source.Pause();
        // These 20 frames last 2 s, twice the clip's length, so a clock that kept running would
        // show in the time checked below.
        Frames(20, 0.1f);
        Assert.False(source.IsPlaying);
        source.UnPause();
        Assert.Equal(0.3f, source.Time, 3);
        // Disabling the source drops its voice at once, with no frame in between.
        source.Enabled = false;
        Assert.Equal(0, source.VoiceCount);
        source.Enabled = true;
        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(false, 0.5f, 0f, 0.5f)]
    [InlineData(true, 0.5f, 0f, 0f)]
    [InlineData(false, 1f, -6.0206f, 0.5f)]
    [InlineData(false, 1f, -80f, 0f)]
    public void Volume_mute_and_the_mixer_group_chain_shape_the_gain(bool mute, float volume, float musicDb, float gain)
    {
        var mixer = new AudioMixer
        {
            groups = [new() { name = "Master" }, new() { name = "Music", parent = "Master" }],
            exposedParameters = [new() { name = "MusicVolume", group = "Music" }],
        };
        Assert.True(mixer.SetFloat("MusicVolume", musicDb));
        var source = Source();
        source.Clip = Clip(1f);
        source.Mute = mute;
        source.Volume = volume;
        source.Mixer = mixer;
        source.MixerGroup = "Music";
        source.Play();
        Frames(1);
        // The gain is volume × 10^(dB/20): 1 at -6.0206 dB gives 0.5, and -80 dB gives 0.0001,
        // which rounds to 0 at three decimals. Mute gives 0 whatever the volume.
        Assert.Equal(gain, device.LastGain, 3);
    }

    [Fact]
    public void A_mixer_refuses_unknown_parameters_and_applies_snapshots()
    {
        var mixer = new AudioMixer
        {
            groups = [new() { name = "Sfx" }],
            exposedParameters = [new() { name = "SfxVolume", group = "Sfx" }],
            snapshots = [new() { name = "Quiet", values = [new() { parameter = "SfxVolume", value = -20f }] }],
        };
        // An unknown name is answered with false, not an exception.
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.True(mixer.TransitionTo("Quiet"));
        Assert.True(mixer.GetFloat("SfxVolume", out var db));
        Assert.Equal(-20f, db);
        // The snapshot's -20 dB applies without a frame and becomes 10^(-20/20) = 0.1.
        Assert.Equal(0.1f, mixer.Gain("Sfx"), 4);
    }

    [Fact]
    public void A_device_that_fails_to_open_leaves_the_silent_one_with_one_warning()
    {
        var warnings = new List<string>();
        Log.MessageLogged += (level, text, _) => { if (level == LogLevel.Warning) warnings.Add(text); };
        // The exception from opening the device must not escape. Its message has to appear in the
        // warning, which is how the check below finds it.
        AudioSystem.TryUseDevice(() => throw new InvalidOperationException("no card"));
        Assert.IsType<SilentAudioDevice>(AudioSystem.Device);
        Assert.Single(warnings, w => w.Contains("no card"));
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public int Plays;
        public int Disposed;
        /// <summary>
        /// Starts at -1, which no test expects as a gain, so a device that was never given one
        /// cannot pass for silence.
        /// </summary>
        public float LastGain = -1f;

        public string Name => "recording";

        public IAudioVoice CreateVoice(AudioClip clip) => new Voice(this);

        public void Update() { }

        public void Dispose() { }

        /// <summary>
        /// Voices write to the device that created them, so its counters cover all voices of a test
        /// together.
        /// </summary>
        private sealed class Voice(RecordingDevice d) : IAudioVoice
        {
            public void Play() => d.Plays++;
            public void Stop() { }
            public void SetPaused(bool paused) { }
            public void Apply(float gain, float pitch, float pan) => d.LastGain = gain;
            public void Dispose() => d.Disposed++;
        }
    }
}
