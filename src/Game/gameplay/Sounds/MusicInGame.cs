using System.Collections;
using CustomSettings;
using Engine.Assets;
using Engine.Audio;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using Game;

/// <summary>
/// The persistent music player: named playlists, a random track on selection or when the music is
/// switched on, then the playlist's tracks in order, round and round. Follows "Music",
/// "MusicVolume" and "AudioEnabled". Main thread only.
/// </summary>
public class MusicInGame : Behaviour, ISettingChangeListener
{
    public class MusicList
    {
        public string name = "";

        /// <summary>Resource paths of the tracks' clips.</summary>
        public string[] MusicTracks = [];
    }

    private static MusicInGame? _instance;

    public MusicList[] MusicPlayLists = [];
    public int musicTheme;
    public int musicNumber;

    private AudioSource? mAudio;
    private bool mmEnabled = true;
    private bool trackEndRunning;

    private static MusicInGame? Instance => _instance.Exists() ? _instance : _instance = Finder.First<MusicInGame>();

    private AudioSource Audio => mAudio.Exists() ? mAudio : mAudio = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    public bool MMEnabled
    {
        get => mmEnabled;
        set
        {
            mmEnabled = value;
            Audio.Enabled = value;
        }
    }

    /// <summary>
    /// Makes the named playlist current and starts a random track of it. An unknown name does
    /// nothing; so does the current playlist while it plays (when it is silent, as at start, a track starts).
    /// </summary>
    public static void SelectPlayList(string name)
    {
        var m = Instance;
        if (m is null) return;
        var index = Array.FindIndex(m.MusicPlayLists, l => l is not null && l.name == name);
        if (index < 0) return;
        if (index == m.musicTheme && (m.Audio.IsPlaying || !m.mmEnabled)) return;
        m.musicTheme = index;
        AutoGenClip();
    }

    /// <summary>Plays a random track of the current playlist.</summary>
    public static void AutoGenClip()
    {
        var m = Instance;
        if (m is null) return;
        m.musicNumber = RandomClipNumber;
        m.PlayTrack();
    }

    /// <summary>A track index other than the current one; 0 for a playlist of fewer than two tracks.</summary>
    public static int RandomClipNumber
    {
        get
        {
            var m = Instance;
            var tracks = m?.CurrentTracks ?? [];
            if (tracks.Length < 2) return 0;
            int pick;
            do pick = RandomValue.Range(0, tracks.Length);
            while (pick == m!.musicNumber);
            return pick;
        }
    }

    private string[] CurrentTracks =>
        musicTheme >= 0 && musicTheme < MusicPlayLists.Length ? MusicPlayLists[musicTheme]?.MusicTracks ?? [] : [];

    protected override void Start()
    {
        SceneManager.KeepAcrossLoads(GameObject);
        _instance ??= this;
        Settings.RegisterListener(this);
        StartTrackEnd();
    }

    public void SettingChanged(string id, float value, bool force)
    {
        var on = value > 0f;
        switch (id)
        {
            case "Music":
                var wasOn = mmEnabled;
                MMEnabled = on;
                if (on && !wasOn && force)
                {
                    AutoGenClip();
                    // Switched back on, the playlist goes on after this track too.
                    StartTrackEnd();
                }
                break;
            case "MusicVolume":
                Audio.Volume = value;
                break;
            case "AudioEnabled":
                Audio.Mute = !on;
                break;
        }
    }

    public bool CheckNull() => !this.Exists();

    private void StartTrackEnd()
    {
        if (!trackEndRunning) StartTask(TrackEnd());
    }

    private IEnumerator TrackEnd()
    {
        trackEndRunning = true;
        try
        {
            while (mmEnabled)
            {
                if (Audio.Clip is not null && !Audio.IsPlaying)
                {
                    var count = CurrentTracks.Length;
                    musicNumber = musicNumber + 1 < count ? musicNumber + 1 : 0;
                    PlayTrack();
                }
                yield return null;
            }
        }
        finally
        {
            trackEndRunning = false;
        }
    }

    private void PlayTrack()
    {
        var tracks = CurrentTracks;
        if (musicNumber < 0 || musicNumber >= tracks.Length) return;
        Audio.Clip = TrackClip(tracks, musicNumber);
        Audio.Play();
        LoadTheOtherTracks(tracks);
    }

    // The current playlist's clips, kept once loaded: the next track starts without a load on the
    // main thread. The tracks not yet heard load (decode) on a worker while one plays.
    private string[]? clipsOf;
    private AudioClip?[] clips = [];
    private bool[] clipRequested = [];

    private AudioClip? TrackClip(string[] tracks, int number)
    {
        if (!ReferenceEquals(clipsOf, tracks))
        {
            clipsOf = tracks;
            clips = new AudioClip?[tracks.Length];
            clipRequested = new bool[tracks.Length];
        }
        // A track that could not be loaded is asked for again, as before.
        return clips[number] ??= GameAssets.Load<AudioClip>(tracks[number]);
    }

    private void LoadTheOtherTracks(string[] tracks)
    {
        for (var i = 0; i < tracks.Length; i++)
        {
            if (clips[i] is not null || clipRequested[i]) continue;
            clipRequested[i] = true;
            var index = i;
            var list = clips;
            GameAssets.LoadLater<AudioClip>(tracks[i], clip => list[index] ??= clip);
        }
    }

    internal static void ResetForTests()
    {
        _instance = null;
        AudioSystem.Reset();
    }
}
