using System.Diagnostics.CodeAnalysis;
using Engine.Runtime;

namespace Engine.Objects;

/// <summary>
/// Base of every object the engine tracks. Instance ids are unique for the life of the process
/// and never reused, so a stale id can't alias a newer object.
/// </summary>
public abstract partial class EngineObject
{
    private static int lastInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref lastInstanceId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True from the moment Destroy is called; the object is torn down at the end of the frame.</summary>
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            if (isDestroyed == value) return;
            isDestroyed = value;
            Scenes.Finder.StructureChanged();
        }
    }

    private bool isDestroyed;

    /// <summary>Set once teardown has run, so a second destroy can't repeat it.</summary>
    internal bool TornDown { get; set; }

    /// <summary>
    /// Marks the object destroyed at once and tears it down at the end of the frame (OnDisable,
    /// then OnDestroy for components that woke). Destroying a destroyed object does nothing.
    /// Main thread only.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.MarkDestroyed();
        EngineRuntime.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys at once, without waiting for the end of the frame. For tools and tests.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null) return;
        if (!obj.IsDestroyed) obj.MarkDestroyed();
        EngineRuntime.Lifecycle.TearDown(obj);
    }

    /// <summary>
    /// The rule for code that replaces children in place: <see cref="Destroy"/> leaves an object in
    /// its parent's child list until the end of the frame, so a loop over child positions would meet
    /// it again. This takes it out of the parent at once, then destroys it as usual.
    /// </summary>
    public static void DetachAndDestroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Transform.SetParent(null, false);
        Destroy(obj);
    }

    internal abstract void MarkDestroyed();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True for a reference that is set and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
