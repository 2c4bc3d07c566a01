using Engine.Objects;
using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>
/// A motion over time. The pose depends on the time alone: the values a tween starts from are
/// taken when it is made (or appended to a sequence), so going to the same time always gives the
/// same pose. Tweens made by <see cref="Tweens"/> play at once on scaled time, advanced each frame
/// after Update, and die with their target transform. Main thread only.
/// </summary>
public abstract class Tween
{
    private double position;

    private protected Tween(Transform? target) => Target = target;

    /// <summary>The transform the tween belongs to; when it is destroyed the tween is killed.</summary>
    public Transform? Target { get; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Loops to play; -1 plays forever, each loop restarting from the beginning.</summary>
    public int Loops { get; private set; } = 1;

    public int CompletedLoops { get; private set; }

    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed => (float)position;

    public bool IsPlaying { get; private set; }

    /// <summary>False once killed or finished; a dead tween no longer moves anything.</summary>
    public bool IsAlive { get; private set; } = true;

    public Ease Ease { get; private set; }

    /// <summary>Advance on real time instead of scaled time.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>
    /// Advance with the simulation steps instead of the frames: for what characters stand on or
    /// are pushed by (platforms, pushers), so it moves the same way at every frame rate.
    /// </summary>
    public bool InSimulationSteps { get; set; }

    /// <summary>True while owned by a sequence, which drives it.</summary>
    public bool InSequence { get; internal set; }

    /// <summary>Raised once when the last loop ends (never for endless loops).</summary>
    public event Action? Completed;

    public Tween SetLoops(int loops)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), "Loops must be -1 (forever) or at least 1.");
        Loops = loops;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween Play()
    {
        if (!IsAlive) return this;
        IsPlaying = true;
        if (!InSequence) TweenRunner.Add(this);
        return this;
    }

    public Tween Pause()
    {
        IsPlaying = false;
        return this;
    }

    /// <summary>Stops for good where it stands.</summary>
    public void Kill()
    {
        IsAlive = false;
        IsPlaying = false;
        TweenRunner.Remove(this);
    }

    /// <summary>
    /// Jumps to <paramref name="time"/> seconds from the start (negative times give the start) and
    /// applies that pose; with endless loops a time past one loop lands in the loop it falls in.
    /// Plays on from there when <paramref name="play"/>, else stays paused.
    /// </summary>
    public void Goto(float time, bool play = false)
    {
        if (!IsAlive) return;
        var t = Math.Max(0.0, time);
        CompletedLoops = 0;
        if (Duration > 0f && t > Duration)
        {
            var loop = Math.Floor(t / Duration);
            if (Loops > 0) loop = Math.Min(loop, Loops - 1);
            CompletedLoops = (int)loop;
            t = Math.Min(t - loop * Duration, Duration);
        }
        position = Duration > 0f ? t : 0.0;
        Evaluate((float)position);
        if (play) Play();
        else Pause();
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || !IsAlive) return;
        position += dt;
        if (Duration <= 0f || position >= Duration)
        {
            if (Loops < 0 && Duration > 0f)
            {
                CompletedLoops += (int)(position / Duration);
                position %= Duration;
            }
            else
            {
                CompletedLoops++;
                if (CompletedLoops < Loops && Duration > 0f) position = Math.Min(position - Duration, Duration);
                else
                {
                    position = Duration;
                    Evaluate(Duration);
                    IsPlaying = false;
                    Kill();
                    Completed?.Invoke();
                    return;
                }
            }
        }
        Evaluate((float)position);
    }

    /// <summary>Applies the pose at <paramref name="time"/> seconds into one loop.</summary>
    internal virtual void Evaluate(float time)
    {
        if (Target is not null && !Target.Exists()) return;
        var f = Duration <= 0f ? 1f : Math.Clamp(time / Duration, 0f, 1f);
        Apply(Easing.Apply(Ease, f));
    }

    /// <summary>The pose of a sequence step <paramref name="time"/> seconds after it began, its own loops included.</summary>
    internal void EvaluateStep(float time)
    {
        if (Duration <= 0f) { Evaluate(0f); return; }
        var loop = Math.Min(Math.Floor(time / Duration), Loops - 1);
        Evaluate(Math.Min(time - (float)(loop * Duration), Duration));
    }

    /// <summary>Takes the values to start from out of <paramref name="pose"/> and records where it ends.</summary>
    internal abstract void Bind(PoseTrack pose);

    /// <summary>Applies the pose at <paramref name="fraction"/> (eased, 0 to 1) of one loop.</summary>
    private protected abstract void Apply(float fraction);
}
