using System.Collections.Concurrent;
using System.Reflection;
using Engine.Objects;

namespace Engine.Runtime;

internal sealed partial class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, bool> StepsOverridden = new();

    /// <summary>FixedUpdate of every started, active and enabled behaviour that has one, in registration order.</summary>
    public void RunFixedUpdates()
    {
        var count = registry.Count;
        for (var i = 0; i < count; i++)
        {
            var b = registry[i];
            if (b is null || !b.StartCalled || !b.IsActiveAndEnabled) continue;
            // Looked up once per behaviour: most have no FixedUpdate, and this runs every step.
            if (b.StepKind == 0) b.StepKind = HasFixedUpdate(b.GetType()) ? (sbyte)1 : (sbyte)-1;
            if (b.StepKind < 0) continue;
            Call(b, static x => x.CallFixedUpdate());
        }
    }

    private static bool HasFixedUpdate(Type type) => StepsOverridden.GetOrAdd(type, static t =>
        t.GetMethod("FixedUpdate", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour));
}
