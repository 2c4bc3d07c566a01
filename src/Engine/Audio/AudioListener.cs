using Engine.Objects;

namespace Engine.Audio;

/// <summary>
/// The ears: spatial sources are heard from the most recently enabled listener. The static
/// <see cref="Volume"/> and <see cref="Pause"/> apply to every source.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Listening = [];

    /// <summary>Master gain 0..1 over every source.</summary>
    public static float Volume { get; set; } = 1f;

    /// <summary>Pauses every source's playback clock and voices while true.</summary>
    public static bool Pause { get; set; }

    /// <summary>The listener spatial sources are heard from, or null.</summary>
    public static AudioListener? Active
    {
        get
        {
            Listening.RemoveAll(static l => l.IsDestroyed);
            return Listening.Count > 0 ? Listening[^1] : null;
        }
    }

    protected override void OnEnable()
    {
        Listening.Remove(this);
        Listening.Add(this);
    }

    protected override void OnDisable() => Listening.Remove(this);

    internal static void ResetForTests()
    {
        Listening.Clear();
        Volume = 1f;
        Pause = false;
    }
}
