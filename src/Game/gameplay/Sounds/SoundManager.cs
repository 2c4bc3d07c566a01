using CustomSettings;
using Engine.Assets;
using Engine.Audio;
using Engine.Objects;
using Engine.Scenes;

/// <summary>
/// The persistent one-shot sound player with the sound and vibration switches. Follows "Sounds",
/// "SoundsVolume", "Vibration" and "AudioEnabled". Main thread only.
/// </summary>
public class SoundManager : Behaviour, ISettingChangeListener
{
    private static SoundManager? instance;

    private AudioSource? mAudio;
    private bool smEnabled = true;
    private bool vibrationEnabled = true;

    private static SoundManager? Instance => instance.Exists() ? instance : instance = Finder.First<SoundManager>();

    private AudioSource Audio => mAudio.Exists() ? mAudio : mAudio = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    public bool SMEnabled
    {
        get => smEnabled;
        set
        {
            smEnabled = value;
            Audio.Enabled = value;
        }
    }

    /// <summary>Times the device was asked to vibrate; desktops have no motor.</summary>
    public static int Vibrations { get; private set; }

    /// <summary>
    /// Plays <paramref name="clip"/> once, over other sounds, on <paramref name="source"/> (at the
    /// manager's volume and mute) or on the manager's own source. Sounds off or no clip: nothing.
    /// </summary>
    public static void PlaySound(AudioClip? clip, AudioSource? source)
    {
        var m = Instance;
        if (m is null || !m.smEnabled || clip is null) return;
        if (source.Exists())
        {
            source.Volume = m.Audio.Volume;
            // "AudioEnabled" off silences every sound, also those on a scene's own source.
            source.Mute = m.Audio.Mute;
            source.PlayOneShot(clip);
            return;
        }
        m.Audio.PlayOneShot(clip);
    }

    public static void Vibrate()
    {
        if (Instance is { vibrationEnabled: true }) Vibrations++;
    }

    protected override void Start()
    {
        SceneManager.KeepAcrossLoads(GameObject);
        instance ??= this;
        Settings.RegisterListener(this);
    }

    public void SettingChanged(string id, float value, bool force)
    {
        var on = value > 0f;
        switch (id)
        {
            case "Sounds":
                SMEnabled = on;
                break;
            case "SoundsVolume":
                Audio.Volume = value;
                break;
            case "Vibration":
                vibrationEnabled = on;
                break;
            case "AudioEnabled":
                Audio.Mute = !on;
                break;
        }
    }

    public bool CheckNull() => !this.Exists();

    internal static void ResetForTests()
    {
        instance = null;
        Vibrations = 0;
    }
}
