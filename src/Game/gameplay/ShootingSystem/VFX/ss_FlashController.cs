/*
 * Shows one pooled flash and fades it. The spawner calls Init, which restores the starting tint
 * and activates the object; Step then lowers the alpha, and once the timer reaches FadeTime it
 * hands the flash back to the spawner's storage or destroys it.
 */
using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Runtime;

namespace ShootingSystem.VFX;

/// <summary>One muzzle flash: fades its tint out over its fade time, then goes back to its spawner's pool.</summary>
public class ss_FlashController : Behaviour
{
    public const string TintProperty = "_TintColor";

    public float FadeTime = 1.075f;
    public float FadeCurrentTimer;
    public ss_FlashSpawner? Spawner;
    public MeshRenderer? Renderer;
    public Material? m_Material;
    public Color FlashColor;
    public Color m_FlashColor;

    public void Init(float fadeTime, ss_FlashSpawner spawner)
    {
        if (m_Material is null)
        {
            // Without a material the flash stays as it was: not activated and not tied to the
            // spawner.
            if (!ReadMaterial()) return;
        }
        Spawner = spawner;
        FadeTime = fadeTime;
        FadeCurrentTimer = 0f;
        m_FlashColor = FlashColor;
        Apply();
        GameObject.SetActive(true);
    }

    private bool ReadMaterial()
    {
        // Read only while m_Material is null, so a faded tint is never taken as the starting
        // colour of a reused flash.
        m_Material = Renderer?.Material;
        if (m_Material is null) return false;
        if (m_Material.HasProperty(TintProperty)) FlashColor = m_Material.GetColor(TintProperty);
        return true;
    }

    protected override void Start()
    {
        if (m_Material is null) ReadMaterial();
        m_FlashColor = FlashColor;
    }

    protected override void OnEnable() => FadeCurrentTimer = 0f;

    protected override void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        FadeCurrentTimer += dt;
        if (m_Material is not null)
        {
            m_FlashColor = m_FlashColor with { A = m_FlashColor.A - FadeTime * dt * 60f };
            Apply();
        }
        if (FadeCurrentTimer < FadeTime) return;
        // Without a living spawner nothing could reuse the flash, so it is destroyed.
        if (Spawner is null || !Spawner.Exists()) Destroy(GameObject);
        else
        {
            Spawner.AddDeactivatedFlash(this);
            GameObject.SetActive(false);
        }
    }

    // The engine's shaders read the material colour, so the tint goes there too.
    private void Apply()
    {
        if (m_Material is null) return;
        m_Material.SetColor(TintProperty, m_FlashColor);
        // The running alpha can fall below zero, so the material colour gets a clamped copy.
        m_Material.Color = m_FlashColor with { A = Math.Clamp(m_FlashColor.A, 0f, 1f) };
    }
}
