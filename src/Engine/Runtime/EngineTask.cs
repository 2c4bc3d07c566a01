using System.Collections;
using Engine.Objects;

namespace Engine.Runtime;

/// <summary>
/// A frame-stepped routine. A step is one MoveNext of the routine; what it yields decides when
/// the next step runs: null = next frame, <see cref="Wait"/> instructions, a nested IEnumerator
/// (run to its end first) or another <see cref="EngineTask"/> (wait for it to finish).
/// </summary>
public sealed class EngineTask
{
    private readonly Stack<IEnumerator> stack = new();
    private WaitInstruction? waiting;
    private EngineTask? awaited;

    internal EngineTask(Behaviour? owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Behaviour? Owner { get; }
    internal int LastStepFrame = -1;
    public bool IsRunning { get; private set; } = true;
    internal bool AtEndOfFrame => waiting is WaitEndOfFrame;

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }

    /// <summary>Advances once if its wait is over. Returns false when the task has finished.</summary>
    internal bool Step(bool endOfFrame = false)
    {
        if (!IsRunning) return false;
        // A task steps at most once in the tasks phase of a frame; the end-of-frame resume is apart.
        if (!endOfFrame && LastStepFrame == Time.FrameCount && waiting is not WaitEndOfFrame) return true;
        LastStepFrame = Time.FrameCount;
        if (Owner is not null && (Owner.IsDestroyed || !Owner.GameObject.ActiveInHierarchy))
        {
            Stop();
            return false;
        }
        if (awaited is not null)
        {
            if (awaited.IsRunning) return true;
            awaited = null;
        }
        if (waiting is not null)
        {
            if (waiting is WaitEndOfFrame != endOfFrame) return true;
            if (!waiting.IsDone()) return true;
            waiting = null;
        }
        else if (endOfFrame) return true;

        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Engine.Diagnostics.Log.Exception(e);
                Stop();
                return false;
            }
            if (!IsRunning) return false;
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitInstruction w:
                    w.Begin();
                    waiting = w;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case EngineTask other:
                    awaited = other;
                    return true;
                default:
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}

/// <summary>Something a task can yield to wait on.</summary>
public abstract class WaitInstruction
{
    internal virtual void Begin() { }
    internal abstract bool IsDone();
}

/// <summary>Wait instructions. Each yield should create its own instance (the end of the frame's holds nothing, so it is one shared).</summary>
public static class Wait
{
    // Routines that wait for every frame's end would otherwise make one per frame.
    private static readonly WaitEndOfFrame EndOfFrameWait = new();

    public static WaitInstruction Frames(int count) => new WaitFrames(count);
    /// <summary>Scaled game seconds; a time scale of 0 holds it.</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, scaled: true);
    public static WaitInstruction RealSeconds(float seconds) => new WaitSeconds(seconds, scaled: false);
    public static WaitInstruction Until(Func<bool> condition) => new WaitCondition(condition, true);
    public static WaitInstruction While(Func<bool> condition) => new WaitCondition(condition, false);
    /// <summary>Resumes after the frame's render, before deferred destroys and scene loads.</summary>
    public static WaitInstruction EndOfFrame() => EndOfFrameWait;
}

internal sealed class WaitFrames(int count) : WaitInstruction
{
    private int target;
    internal override void Begin() => target = Time.FrameCount + Math.Max(1, count);
    internal override bool IsDone() => Time.FrameCount >= target;
}

internal sealed class WaitSeconds(float seconds, bool scaled) : WaitInstruction
{
    private double until;
    private double Now => scaled ? Time.TimeAsDouble : Time.UnscaledTimeAsDouble;
    internal override void Begin() => until = Now + seconds;
    internal override bool IsDone() => Now >= until;
}

internal sealed class WaitCondition(Func<bool> condition, bool until) : WaitInstruction
{
    internal override bool IsDone() => condition() == until;
}

internal sealed class WaitEndOfFrame : WaitInstruction
{
    internal override bool IsDone() => true;
}
