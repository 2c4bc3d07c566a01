using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// The device for headless runs and machines without a sound card: voices make no sound, while
/// the engine's playback clock runs exactly as it would with one, so a clip still ends after its length.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public string Name => "silent";

    /// <summary>Voices made so far, for tests that check what would have sounded.</summary>
    public int VoicesCreated { get; private set; }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        VoicesCreated++;
        return new Voice();
    }

    public void Update() { }

    public void Dispose() { }

    private sealed class Voice : IAudioVoice
    {
        public void Play() { }
        public void Stop() { }
        public void SetPaused(bool paused) { }
        public void Apply(float gain, float pitch, float pan) { }
        public void Dispose() { }
    }
}
