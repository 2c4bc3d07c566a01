using System.Reflection;
using Engine.Diagnostics;
using Engine.Objects;

namespace Engine.Content;

/// <summary>A call stored in content: a method on a component, with no, a fixed or the fired argument.</summary>
public sealed class PersistentCall
{
    internal PersistentCall(Component target, MethodInfo method, PersistentCallMode mode, object? argument)
    {
        Target = target;
        Method = method;
        Mode = mode;
        Argument = argument;
        fixedArguments = mode == PersistentCallMode.Fixed ? [argument] : null;
    }

    // The fixed argument never changes, so one array serves every call.
    private readonly object?[]? fixedArguments;

    public Component Target { get; }

    public string MethodName => Method.Name;

    public PersistentCallMode Mode { get; }

    /// <summary>The fixed argument (mode <see cref="PersistentCallMode.Fixed"/>), else null.</summary>
    public object? Argument { get; }

    internal MethodInfo Method { get; }

    internal PersistentCall Retarget(Component target) => new(target, Method, Mode, Argument);

    /// <summary>Calls the method unless the target is destroyed; an exception is logged, not thrown.</summary>
    internal void Invoke(object? fired)
    {
        if (!Target.Exists()) return;
        object?[]? args = Mode switch
        {
            PersistentCallMode.Fixed => fixedArguments,
            PersistentCallMode.Fired => [fired],
            _ => null,
        };
        try
        {
            Method.Invoke(Target, args);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// The methods content may call: instance methods of the target's own classes (not the engine's
    /// object base classes), not generic, with 0 or 1 plain parameter. Of the property accessors
    /// only public setters, named "set_" + the property, so content can switch a flag property.
    /// </summary>
    internal static IEnumerable<MethodInfo> Callable(Type componentType, string name)
    {
        for (var t = componentType; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                if (m.IsSpecialName && !(m.IsPublic && m.Name.StartsWith("set_", StringComparison.Ordinal))) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || (ps.Length == 1 && (ps[0].ParameterType.IsByRef || ps[0].IsOut))) continue;
                yield return m;
            }
        }
    }
}
