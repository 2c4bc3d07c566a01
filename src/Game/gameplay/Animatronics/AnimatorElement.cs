using Engine.Objects;
using Engine.Tweening;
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
    public Sequence? sequence;
    public float timeline;
    public Transform? target;
    public List<AnimatorVariations> variations = [];

    protected override void Awake()
    {
        if (target is null) return;
        sequence = Build(target, variations);
        // Characters ride and are pushed by props: they move in the simulation steps, drawn between them.
        sequence.InSimulationSteps = true;
        if (target.GetComponent<Engine.Runtime.StepInterpolation>() is null)
            target.GameObject.AddComponent<Engine.Runtime.StepInterpolation>().interpolateRotation = true;
        sequence.Goto(0f, play: true);
    }

    // A disabled prop stands still, as it did when it moved in its own Update.
    protected override void OnEnable()
    {
        AnimatorSynchronizer.SendData += SetData;
        sequence?.Play();
    }

    // The do-nothing callback it starts with is never removed, so the list never runs empty.
    protected override void OnDisable()
    {
        AnimatorSynchronizer.SendData = (Action<float>)Delegate.Remove(AnimatorSynchronizer.SendData, (Action<float>)SetData)!;
        sequence?.Pause();
    }

    // The sequence lives as long as the prop, even when its target lives on.
    protected override void OnDestroy() => sequence?.Kill();

    /// <summary>Jumps to <paramref name="time"/> modulo one loop (the remainder keeps the sign of the time) when synchronised.</summary>
    public void SetData(float time)
    {
        if (!networkSync || sequence is null || sequence.Duration <= 0f) return;
        sequence.Goto(time % sequence.Duration, play: true);
    }

    /// <summary>Jumps to a fraction of the loop and plays.</summary>
    public void PlayAtTime(float time) => sequence?.Goto(time * LoopDuration, play: true);

    public float GetTweenDurationOnTimeline(float time) => time * LoopDuration;

    public float GetTimerNormalizerVlaue(float time) => time / LoopDuration;

    public float GetElapsedTweenTimer() => (sequence?.Elapsed ?? 0f) / LoopDuration;

    private float LoopDuration => sequence?.Duration ?? 0f;

    /// <summary>The sequence for <paramref name="variations"/>, by the action table; combinations without a motion add nothing.</summary>
    public static Sequence Build(Transform target, IEnumerable<AnimatorVariations> variations)
    {
        var s = new Sequence(target);
        foreach (var v in variations)
        {
            if (v is null) continue;
            if (v.delay > 0f) s.AppendInterval(v.delay);
            foreach (var a in v.actions)
                if (a is not null) Append(s, target, a, v.duration);
        }
        s.SetLoops(-1);
        return s;
    }

    private static void Append(Sequence s, Transform target, AnimatorAction a, float duration)
    {
        switch (a.type, a.method)
        {
            case (AnimationType.Rotate, AnimationMethod.MoveTo):
                s.Append(Tweens.RotateTo(target, a.toVector, duration));
                break;
            case (AnimationType.Rotate, AnimationMethod.Accelerate):
                s.Append(Tweens.RotateTo(target, a.toVector * 180f, duration));
                break;
            case (AnimationType.Position, AnimationMethod.MoveTo):
                if (a.toPoint is not null) s.Append(Tweens.MoveTo(target, a.toPoint.Position, duration));
                break;
            case (AnimationType.Scale, AnimationMethod.MoveTo):
                s.Append(Tweens.ScaleTo(target, a.toVector, duration));
                break;
            case (AnimationType.Scale, AnimationMethod.Accelerate):
                // A one-off nudge at build time, sized by that frame's length.
                target.LocalScale += a.toVector * a.speed * EngineTime.DeltaTime;
                break;
            case (AnimationType.Rotate or AnimationType.Position or AnimationType.Scale, AnimationMethod.Punch):
                s.Append(Tweens.Punch(target, Property(a.type), a.toVector, duration, a.vibrato, a.elasticity));
                break;
            case (AnimationType.Position, AnimationMethod.Shake):
                s.Append(Tweens.Shake(target, TweenProperty.Position, duration, a.strength, a.vibrato, a.randomness, fadeOut: true, snap: a.fadeOut));
                break;
            case (AnimationType.Rotate or AnimationType.Scale, AnimationMethod.Shake):
                s.Append(Tweens.Shake(target, Property(a.type), duration, a.strength, a.vibrato, a.randomness, a.fadeOut));
                break;
        }
    }

    private static TweenProperty Property(AnimationType type) => type switch
    {
        AnimationType.Rotate => TweenProperty.Rotation,
        AnimationType.Position => TweenProperty.Position,
        _ => TweenProperty.Scale,
    };
}
