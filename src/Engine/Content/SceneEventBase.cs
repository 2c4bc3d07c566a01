using Engine.Diagnostics;
using Engine.Objects;

namespace Engine.Content;

/// <summary>
/// Common part of scene events: the persistent calls read from content. Invoking runs every
/// persistent call in order, then the runtime listeners; a call whose target is destroyed does
/// nothing, and an exception in one call or listener is logged while the others still run.
/// Main thread only.
/// </summary>
public abstract class SceneEventBase
{
    private readonly List<PersistentCall> persistent = [];

    public IReadOnlyList<PersistentCall> PersistentCalls => persistent;

    /// <summary>The type of the value the event is fired with, or null for an event without one.</summary>
    internal abstract Type? FiredType { get; }

    internal void AddPersistent(PersistentCall call) => persistent.Add(call);

    protected bool HasPersistentCalls => persistent.Count > 0;

    protected void InvokePersistent(object? fired)
    {
        var count = persistent.Count;
        if (count == 0) return;
        // Over a pooled copy: a call may add to or clear this event's calls.
        var copy = System.Buffers.ArrayPool<PersistentCall>.Shared.Rent(count);
        try
        {
            persistent.CopyTo(copy);
            for (var i = 0; i < count; i++) copy[i].Invoke(fired);
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<PersistentCall>.Shared.Return(copy);
        }
    }

    protected static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>A new event of the same type with the persistent calls retargeted; runtime listeners are not copied.</summary>
    internal SceneEventBase CopyWith(Func<Component, Component> retarget)
    {
        var copy = (SceneEventBase)Activator.CreateInstance(GetType(), nonPublic: true)!;
        foreach (var c in persistent) copy.persistent.Add(c.Retarget(retarget(c.Target)));
        return copy;
    }
}
