using Engine.Assets;
using Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// The sound card through raylib: each clip's float samples become one raylib sound (remade when
/// the clip changes), and each voice plays an alias of it, so voices of one clip overlap. The
/// engine's clock decides when a voice ends or loops; this device only follows. Main thread only.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, (Sound Sound, int Version)> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> voices = [];
    private readonly List<RaylibAudioStream> streams = [];
    private bool disposed;

    private RaylibAudioDevice() { }

    public string Name => "raylib";

    /// <summary>Opens the default output; throws when the machine has none.</summary>
    public static RaylibAudioDevice Open()
    {
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            throw new InvalidOperationException("the sound card could not be opened");
        }
        return new RaylibAudioDevice();
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var voice = new Voice(this, Rl.LoadSoundAlias(SoundOf(clip)));
        voices.Add(voice);
        return voice;
    }

    public Engine.Audio.AudioStream CreateStream(int sampleRate)
    {
        var stream = new RaylibAudioStream(sampleRate);
        streams.Add(stream);
        return stream;
    }

    /// <summary>Feeds the streams, and drops the sounds of clips that were destroyed and no voice plays any more.</summary>
    public void Update()
    {
        if (disposed) return;
        streams.RemoveAll(static s => !s.Feed());
        foreach (var clip in sounds.Keys.Where(c => c.IsDestroyed).ToArray())
        {
            Rl.UnloadSound(sounds[clip].Sound);
            sounds.Remove(clip);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var v in voices.ToArray()) v.Dispose();
        foreach (var s in streams) s.Unload();
        streams.Clear();
        foreach (var (sound, _) in sounds.Values) Rl.UnloadSound(sound);
        sounds.Clear();
        Rl.CloseAudioDevice();
        disposed = true;
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var known) && known.Version == clip.Version) return known.Sound;
        if (sounds.Remove(clip, out var stale)) Rl.UnloadSound(stale.Sound);
        Sound sound;
        fixed (float* data = clip.Samples)
        {
            // 32-bit float frames, as the clip holds them; raylib converts to the device format.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Rl.LoadSoundFromWave(wave);
        }
        sounds[clip] = (sound, clip.Version);
        return sound;
    }

    private sealed class Voice(RaylibAudioDevice owner, Sound sound) : IAudioVoice
    {
        private bool gone;

        public void Play()
        {
            if (gone || owner.disposed) return;
            Rl.PlaySound(sound);
        }

        public void Stop()
        {
            if (gone || owner.disposed) return;
            Rl.StopSound(sound);
        }

        public void SetPaused(bool paused)
        {
            if (gone || owner.disposed) return;
            if (paused) Rl.PauseSound(sound);
            else Rl.ResumeSound(sound);
        }

        public void Apply(float gain, float pitch, float pan)
        {
            if (gone || owner.disposed) return;
            Rl.SetSoundVolume(sound, gain);
            Rl.SetSoundPitch(sound, Math.Max(0.01f, Math.Abs(pitch)));
            // Raylib's pan runs 0..1 with 0.5 in the middle.
            Rl.SetSoundPan(sound, Math.Clamp((pan + 1f) * 0.5f, 0f, 1f));
        }

        public void Dispose()
        {
            if (gone) return;
            gone = true;
            owner.voices.Remove(this);
            if (owner.disposed) return;
            Rl.StopSound(sound);
            Rl.UnloadSoundAlias(sound);
        }
    }
}
