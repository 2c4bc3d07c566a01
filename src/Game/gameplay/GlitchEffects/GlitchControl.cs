using System.Collections;
using Engine.Assets;
using Engine.Objects;
using Engine.Platform;
using Engine.Runtime;

namespace GlitchEffects;

/// <summary>
/// Every few frames, by chance, makes each registered material glitch for a moment, one after
/// another: "_GlitchIntensity" jumps up and "_GlowIntensity" drops, then both return.
/// </summary>
public class GlitchControl : Behaviour
{
    public const string GlitchIntensity = "_GlitchIntensity";
    public const string GlowIntensity = "_GlowIntensity";

    public float glitchChance = 0.1f;

    // Grows with every client for the life of the process; materials that are gone are skipped.
    public static List<Material> ClientMaterials = [];

    public static void AddClient(Material m)
    {
        if (!ClientMaterials.Contains(m)) ClientMaterials.Add(m);
    }

    protected override void Start() => StartTask(Glitching());

    // The routine's pause between rolls, one for the routine: it restarts its count at each yield.
    private readonly WaitInstruction betweenRolls = Wait.Frames(6);

    private IEnumerator Glitching()
    {
        while (true)
        {
            if (RandomValue.Value <= glitchChance)
            {
                for (var i = 0; i < ClientMaterials.Count; i++)
                {
                    var m = ClientMaterials[i];
                    if (!m.Exists()) continue;
                    var originalGlowIntensity = m.GetFloat(GlowIntensity);
                    m.SetFloat(GlitchIntensity, RandomValue.Range(0.07f, 0.1f));
                    m.SetFloat(GlowIntensity, originalGlowIntensity * RandomValue.Range(0.14f, 0.44f));
                    yield return Wait.Seconds(RandomValue.Range(0.05f, 0.1f));
                    m.SetFloat(GlitchIntensity, 0f);
                    m.SetFloat(GlowIntensity, originalGlowIntensity);
                    yield return null;
                }
            }
            yield return betweenRolls;
        }
    }

    internal static void ResetForTests() => ClientMaterials = [];
}
