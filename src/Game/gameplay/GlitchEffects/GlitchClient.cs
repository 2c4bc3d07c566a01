using Engine.Objects;
using Engine.Rendering;

namespace GlitchEffects;

/// <summary>Joins its renderer's own material (never a shared one) to the glitch pass.</summary>
public class GlitchClient : Behaviour
{
    public MeshRenderer? Rend;

    protected override void Start()
    {
        var rend = Rend.Exists() ? Rend : GetComponent<MeshRenderer>();
        if (rend?.Material is { } own) GlitchControl.AddClient(own);
    }
}
