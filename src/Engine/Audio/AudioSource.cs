using System.Numerics;
using Engine.Assets;
using Engine.Objects;

namespace Engine.Audio;

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, optionally looping) and any number of
/// overlapping one-shots. The playback clock runs in unscaled frame time at <see cref="Pitch"/>
/// speed and is the same on every device: a clip that does not loop ends after its length,
/// frame-stepped, whether or not anything is heard. Field changes reach playing voices in the
/// next Update. Disabling the source stops everything it plays. Main thread only.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Mute;
    public bool Loop;
    public bool PlayOnAwake;

    /// <summary>0 plays flat; 1 is fully placed in the world relative to the active listener.</summary>
    public float SpatialBlend;

    public float MinDistance = 1f;
    public float MaxDistance = 50f;

    /// <summary>The mixer and the name of its group this source plays through; none plays straight out.</summary>
    public AudioMixer? Mixer;

    public string MixerGroup = "";

    private Playing? main;
    private readonly List<Playing> oneShots = [];

    /// <summary>True while the main clip plays (not paused, not ended).</summary>
    public bool IsPlaying => main is { Paused: false };

    /// <summary>Seconds into the main clip; 0 when none plays. Setting moves the clock (the device restarts only on loops).</summary>
    public float Time
    {
        get => main?.Time ?? 0f;
        set
        {
            if (main is not null) main.Time = Math.Clamp(value, 0f, main.Clip.Length);
        }
    }

    /// <summary>The main clip and the one-shots still sounding.</summary>
    public int VoiceCount => (main is null ? 0 : 1) + oneShots.Count;

    /// <summary>Starts <see cref="Clip"/> from the beginning, replacing the main clip if one plays. No clip, or a disabled source: nothing.</summary>
    public void Play()
    {
        End(ref main);
        if (Clip is null || !IsActiveAndEnabled) return;
        main = Start(Clip, 1f);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        End(ref main);
        foreach (var p in oneShots) p.Voice.Dispose();
        oneShots.Clear();
    }

    public void Pause()
    {
        if (main is null || main.Paused) return;
        main.Paused = true;
        main.Voice.SetPaused(true);
    }

    public void UnPause()
    {
        if (main is null || !main.Paused) return;
        main.Paused = false;
        main.Voice.SetPaused(false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        oneShots.Add(Start(clip, volumeScale));
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    protected override void Update()
    {
        var dt = Runtime.Time.UnscaledDeltaTime;
        if (main is not null && !Advance(main, Loop, dt)) End(ref main);
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (Advance(oneShots[i], loop: false, dt)) continue;
            oneShots[i].Voice.Dispose();
            oneShots.RemoveAt(i);
        }
        var (spatial, pan) = Placement();
        if (main is not null) Shape(main, spatial, pan);
        foreach (var p in oneShots) Shape(p, spatial, pan);
    }

    private Playing Start(AudioClip clip, float scale)
    {
        var p = new Playing(clip, AudioSystem.Device.CreateVoice(clip), scale, Runtime.Time.FrameCount);
        var (gain, pan) = Placement();
        Shape(p, gain, pan);
        p.Voice.Play();
        return p;
    }

    /// <summary>Moves the clock; false once a clip that does not loop has played to its end.</summary>
    private bool Advance(Playing p, bool loop, float dt)
    {
        // The frame that started a voice has already been spent when its Update runs.
        if (p.Paused || AudioListener.Pause || p.StartFrame == Runtime.Time.FrameCount) return true;
        var length = p.Clip.Length;
        if (length <= 0f) return false;
        p.Time += dt * Math.Abs(Pitch);
        if (p.Time < length) return true;
        if (!loop) return false;
        p.Time %= length;
        p.Voice.Play();
        return true;
    }

    private void Shape(Playing p, float spatialGain, float pan)
    {
        var gain = Mute ? 0f : Math.Clamp(Volume, 0f, 1f) * p.Scale * spatialGain * AudioListener.Volume;
        if (Mixer is not null) gain *= Mixer.Gain(MixerGroup);
        p.Voice.Apply(gain, Pitch, pan);
    }

    /// <summary>Distance gain (linear between the two distances) and pan, blended by <see cref="SpatialBlend"/>.</summary>
    private (float Gain, float Pan) Placement()
    {
        var blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (blend <= 0f || AudioListener.Active is not { } listener) return (1f, 0f);
        var offset = Transform.Position - listener.Transform.Position;
        var distance = offset.Length();
        float attenuation = distance <= MinDistance ? 1f
            : distance >= MaxDistance ? 0f
            : 1f - (distance - MinDistance) / Math.Max(1e-4f, MaxDistance - MinDistance);
        var pan = distance > 1e-4f ? Vector3.Dot(offset / distance, listener.Transform.Right) : 0f;
        return (1f + (attenuation - 1f) * blend, pan * blend);
    }

    private static void End(ref Playing? p)
    {
        p?.Voice.Dispose();
        p = null;
    }

    private sealed class Playing(AudioClip clip, IAudioVoice voice, float scale, int startFrame)
    {
        public AudioClip Clip { get; } = clip;
        public IAudioVoice Voice { get; } = voice;
        public float Scale { get; } = scale;
        public int StartFrame { get; } = startFrame;
        public float Time;
        public bool Paused;
    }
}
