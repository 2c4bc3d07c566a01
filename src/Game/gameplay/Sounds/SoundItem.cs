using Engine.Assets;
using Engine.Audio;
using Engine.Objects;
using Engine.Platform;

/// <summary>A scene's sound: a random clip of its own, played through the sound manager.</summary>
public class SoundItem : Behaviour
{
    /// <summary>A source of its own, or none for the sound manager's.</summary>
    public AudioSource? audioSource;

    public AudioClip[] clips = [];
    public bool playOnAwake;

    protected override void Start()
    {
        if (playOnAwake) PlayRandom();
    }

    public void PlayRandom()
    {
        if (!GameObject.ActiveInHierarchy || clips.Length == 0) return;
        PlayAudio(clips[RandomValue.Range(0, clips.Length)]);
    }

    public void PlayAudio(AudioClip clip)
    {
        if (!GameObject.ActiveInHierarchy) return;
        SoundManager.PlaySound(clip, audioSource);
    }
}
