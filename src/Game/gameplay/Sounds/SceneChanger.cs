/*
 * Pushes a list of name and value pairs into an audio mixer once at scene start, and only warns
 * when there is no mixer to take them.
 */
using CustomDebugger;
using Engine.Audio;
using Engine.Objects;

namespace Sounds;

/// <summary>Sets a mixer's exposed parameters to their start values when the scene starts.</summary>
public class SceneChanger : Behaviour
{
    public class ParameterClass
    {
        public string name = "";
        public float startValue;
    }

    public AudioMixer? Mixer;
    public List<ParameterClass> MixerParameters = [];

    protected override void Start()
    {
        if (Mixer is null)
        {
            // An empty list without a mixer has nothing to lose, so it stays silent.
            if (MixerParameters.Count > 0) Debugger.Warning("<SceneChanger> [Start] No mixer for " + MixerParameters.Count + " parameters");
            return;
        }
        foreach (var p in MixerParameters) Mixer.SetFloat(p.name, p.startValue);
    }
}
