using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// What makes sound: the desktop's sound card or the silent device. The engine keeps the playback
/// clock itself (see <see cref="AudioSource"/>), so a device only starts, stops and shapes voices.
/// Main thread only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>A short name for the log ("silent", "raylib").</summary>
    string Name { get; }

    /// <summary>A voice for one playing of <paramref name="clip"/>; it makes no sound until played.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>A stream of samples made as it plays. Without a sound card it only drains at the rate it would play.</summary>
    AudioStream CreateStream(int sampleRate) => new AudioStream(sampleRate);

    /// <summary>Once per frame, after the sources have updated their voices.</summary>
    void Update();
}

/// <summary>One playing of a clip on a device. Disposed voices ignore every call.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts (or restarts) from the beginning of the clip.</summary>
    void Play();

    void Stop();

    void SetPaused(bool paused);

    /// <summary>Linear gain 0..1, pitch as a speed factor, pan -1 (left) .. 1 (right).</summary>
    void Apply(float gain, float pitch, float pan);
}
