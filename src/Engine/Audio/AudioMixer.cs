using Engine.Assets;
using Engine.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// A mixer asset: a tree of named groups, each with a volume in decibels, some of them exposed
/// by parameter name, and snapshots that set several parameters at once. A source routed to a
/// group is scaled by that group's volume and every parent's. Values set at run time live on the
/// loaded (shared) asset. Main thread only.
/// </summary>
public sealed class AudioMixer : DataAsset
{
    /// <summary>Below this a group is silent.</summary>
    public const float MinDecibels = -80f;

    public List<AudioMixerGroup> groups = [];
    public List<ExposedParameter> exposedParameters = [];
    public List<Snapshot> snapshots = [];

    public AudioMixerGroup? FindGroup(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Every playing source asks each frame: a plain search, no closure.
        foreach (var g in groups)
            if (g.name == name) return g;
        return null;
    }

    /// <summary>Sets an exposed volume, in dB. False (and a warning) when no parameter has the name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        var group = GroupOf(name);
        if (group is null)
        {
            Log.Warning($"Mixer '{Name}' has no exposed parameter '{name}'.");
            return false;
        }
        group.volume = decibels;
        return true;
    }

    /// <summary>Reads an exposed volume, in dB. False when no parameter has the name.</summary>
    public bool GetFloat(string name, out float decibels)
    {
        var group = GroupOf(name);
        decibels = group?.volume ?? 0f;
        return group is not null;
    }

    /// <summary>Applies every value of the snapshot named <paramref name="name"/>. False when there is none.</summary>
    public bool TransitionTo(string name)
    {
        var snapshot = snapshots.FirstOrDefault(s => s.name == name);
        if (snapshot is null) return false;
        foreach (var v in snapshot.values) SetFloat(v.parameter, v.value);
        return true;
    }

    /// <summary>The linear gain of <paramref name="groupName"/> and its parents; 1 for no group.</summary>
    public float Gain(string? groupName)
    {
        var gain = 1f;
        var seen = 0;
        // A parent loop in content must not hang the frame.
        for (var g = FindGroup(groupName); g is not null && seen < groups.Count; g = FindGroup(g.parent), seen++)
            gain *= DecibelsToGain(g.volume);
        return gain;
    }

    public static float DecibelsToGain(float decibels) =>
        decibels <= MinDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    public static float GainToDecibels(float gain) =>
        gain <= 0f ? MinDecibels : MathF.Max(MinDecibels, 20f * MathF.Log10(gain));

    private AudioMixerGroup? GroupOf(string name) =>
        exposedParameters.FirstOrDefault(p => p.name == name) is { } p ? FindGroup(p.group) : null;

    public sealed class ExposedParameter
    {
        public string name = "";

        /// <summary>The group whose volume the parameter sets.</summary>
        public string group = "";
    }

    public sealed class Snapshot
    {
        public string name = "";
        public List<SnapshotValue> values = [];
    }

    public sealed class SnapshotValue
    {
        public string parameter = "";
        public float value;
    }
}

/// <summary>One group of a mixer: a volume in dB under an optional parent group.</summary>
public sealed class AudioMixerGroup
{
    public string name = "";
    public string parent = "";
    public float volume;
}
