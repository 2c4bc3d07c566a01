using Engine.Assets;

namespace GameTests.Sounds;

/// <summary>Short generated clips; 100 samples a second keeps the lengths exact.</summary>
internal static class WavFixture
{
    public static AudioClip Tone(float seconds) => new(1, 100, [.. Enumerable.Range(0, (int)(seconds * 100)).Select(i => MathF.Sin(i * 0.5f) * 0.5f)]);
}
