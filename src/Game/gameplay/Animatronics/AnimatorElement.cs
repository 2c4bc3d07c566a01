using Engine.Objects;
using EngineTime = Engine.Runtime.Time;

namespace Animatronics;

/// <summary>
/// A moving prop: its variations become one restart-looping sequence when it wakes. While enabled,
/// a prop with <see cref="networkSync"/> follows the synchronizer's shared time.
/// </summary>
public class AnimatorElement : Behaviour
{
    public int animatorID;
    public bool isLoop = true;
    public bool networkSync;
    public PropSequence? sequence;
    public float timeline;
    public Transform? target;
    public List<AnimatorVariations> variations = [];

    protected override void Awake()
    {
        if (target is null) return;
        sequence = Build(target, variations);
        sequence.Goto(0f);
    }

    protected override void OnEnable() => AnimatorSynchronizer.SendData += SetData;

    // The do-nothing callback it starts with is never removed, so the list never runs empty.
    protected override void OnDisable() =>
        AnimatorSynchronizer.SendData = (Action<float>)Delegate.Remove(AnimatorSynchronizer.SendData, (Action<float>)SetData)!;

    protected override void Update() => sequence?.Tick(EngineTime.DeltaTime);

    /// <summary>Jumps to <paramref name="time"/> modulo one loop (the remainder keeps the sign of the time) when synchronised.</summary>
    public void SetData(float time)
    {
        if (!networkSync || sequence is null || sequence.Duration <= 0f) return;
        sequence.Goto(time % sequence.Duration);
    }

    /// <summary>Jumps to a fraction of the loop and plays.</summary>
    public void PlayAtTime(float time) => sequence?.Goto(time * LoopDuration);

    public float GetTweenDurationOnTimeline(float time) => time * LoopDuration;

    public float GetTimerNormalizerVlaue(float time) => time / LoopDuration;

    public float GetElapsedTweenTimer() => (sequence?.Elapsed ?? 0f) / LoopDuration;

    private float LoopDuration => sequence?.Duration ?? 0f;

    /// <summary>The sequence for <paramref name="variations"/>, by the action table; combinations without a motion add nothing.</summary>
    public static PropSequence Build(Transform target, IEnumerable<AnimatorVariations> variations)
    {
        var s = new PropSequence(target);
        foreach (var v in variations)
        {
            if (v is null) continue;
            if (v.delay > 0f) s.AppendInterval(v.delay);
            foreach (var a in v.actions)
                if (a is not null) Append(s, target, a, v.duration);
        }
        return s;
    }

    private static void Append(PropSequence s, Transform target, AnimatorAction a, float duration)
    {
        switch (a.type, a.method)
        {
            case (AnimationType.Rotate, AnimationMethod.MoveTo):
                s.AppendRotateTo(a.toVector, duration);
                break;
            case (AnimationType.Rotate, AnimationMethod.Accelerate):
                s.AppendRotateTo(a.toVector * 180f, duration);
                break;
            case (AnimationType.Position, AnimationMethod.MoveTo):
                if (a.toPoint is not null) s.AppendMoveTo(a.toPoint.Position, duration);
                break;
            case (AnimationType.Scale, AnimationMethod.MoveTo):
                s.AppendScaleTo(a.toVector, duration);
                break;
            case (AnimationType.Scale, AnimationMethod.Accelerate):
                // A one-off nudge at build time, sized by that frame's length.
                target.LocalScale += a.toVector * a.speed * EngineTime.DeltaTime;
                break;
            case (AnimationType.Rotate or AnimationType.Position or AnimationType.Scale, AnimationMethod.Punch):
                s.AppendPunch(a.type, a.toVector, a.vibrato, a.elasticity, duration);
                break;
            case (AnimationType.Position, AnimationMethod.Shake):
                s.AppendShake(a.type, a.strength, a.vibrato, a.randomness, fadeOut: true, snap: a.fadeOut, duration);
                break;
            case (AnimationType.Rotate or AnimationType.Scale, AnimationMethod.Shake):
                s.AppendShake(a.type, a.strength, a.vibrato, a.randomness, a.fadeOut, snap: false, duration);
                break;
        }
    }
}
