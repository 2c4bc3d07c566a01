using Engine.Objects;

namespace Engine.Tweening;

/// <summary>
/// Tweens and pauses played one after another. Each step starts from where the steps before it
/// left its transform, worked out when it is appended, so the pose at a time is the same however
/// the sequence got there; a restarting loop starts again from the pose the sequence was built on.
/// Made paused; <see cref="Tween.Play"/> or <see cref="Tween.Goto"/> starts it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Step)> steps = [];
    private readonly PoseTrack pose = new();

    /// <param name="owner">The transform the sequence belongs to and dies with; null for none.</param>
    public Sequence(Transform? owner = null) : base(owner) { }

    public int StepCount => steps.Count;

    /// <summary>Adds <paramref name="tween"/> after everything appended so far; it stops playing on its own.</summary>
    public Sequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween is Sequence) throw new ArgumentException("A sequence cannot be a step of another sequence.", nameof(tween));
        if (tween.InSequence) throw new ArgumentException("The tween is already a step of a sequence.", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException("A step cannot loop forever.", nameof(tween));
        tween.Pause();
        TweenRunner.Remove(tween);
        tween.InSequence = true;
        tween.Bind(pose);
        steps.Add((Duration, tween));
        Duration += tween.Duration * tween.Loops;
        return this;
    }

    /// <summary>Adds a pause; a non-positive length adds nothing.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0f) Duration += seconds;
        return this;
    }

    internal override void Bind(PoseTrack outer) { }

    // Every property starts over from the pose the sequence was built on; then each step begun by
    // now applies its pose at its own time, later steps over earlier ones.
    internal override void Evaluate(float time)
    {
        if (Target is not null && !Target.Exists()) return;
        pose.RestoreStart();
        var f = Duration <= 0f ? 1f : Math.Clamp(time / Duration, 0f, 1f);
        var t = Easing.Apply(Ease, f) * Duration;
        foreach (var (start, step) in steps)
        {
            if (start > t) break;
            step.EvaluateStep(t - start);
        }
    }

    private protected override void Apply(float fraction) { }
}
