using Engine.Assets;
using Engine.Audio;
using Engine.Objects;
using Engine.Runtime;

namespace VFXSpawner;

/// <summary>One effect copy: plays its sound, lives its life time, then goes back to the pool.</summary>
public class vfx_Item : Behaviour
{
    public int innerID;
    public float lifeTime = 5f;
    public float _lifeTime;
    public AudioClip? Clip;
    public AudioSource? Audio;

    protected override void OnEnable()
    {
        _lifeTime = lifeTime;
        if (Audio is not null && Clip is not null) Audio.PlayOneShot(Clip);
    }

    protected override void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        _lifeTime -= dt;
        if (_lifeTime > 0f) return;
        vfx_Main.FXDisabled(this);
        GameObject.SetActive(false);
    }
}
