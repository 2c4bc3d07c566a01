/*
 * Runs a named call on a set of target objects through reflection. For each target, Invoke asks
 * Lookup for the marked methods of that name, which are cached per runtime type and name, then
 * tries them in turn with TryBind. TryBind matches the argument count, lets TryConvert adapt each
 * value, and adds the MessageInfo if the method ends with one. The first method that binds is
 * invoked and ends the search on that target. The cache is static and shared, and its entries are
 * never removed.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Realtime.Client;

/// <summary>Finds and invokes the methods a peer may call: by name, only when marked remotely callable.</summary>
internal static class RpcDispatcher
{
    /// <summary>
    /// HasUnmarked records that some method of the name lacks the attribute, which lets Invoke tell
    /// a refused call from an unknown one.
    /// </summary>
    private sealed record Entry(MethodInfo[] Callable, bool HasUnmarked);

    private static readonly ConcurrentDictionary<(Type, string), Entry> Cache = new();

    private static Entry Lookup(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        // Private methods are found only on the target's own class; reflection does not return
        // those a base class declares.
        var methods = key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2).ToArray();
        var callable = methods.Where(m => m.IsDefined(typeof(RemoteCallableAttribute), true)).ToArray();
        return new Entry(callable, methods.Length > callable.Length);
    });

    /// <summary>Calls the first matching marked method on each target. Returns how many were called; a
    /// refusal or mismatch is reported through <paramref name="log"/>.</summary>
    public static int Invoke(IEnumerable<object> targets, string name, object?[] args, MessageInfo info, Action<LogLevel, string> log)
    {
        int called = 0;
        bool refused = false;
        foreach (var target in targets)
        {
            var entry = Lookup(target.GetType(), name);
            // An unmarked overload beside a marked one is no refusal: if the marked one does not
            // fit, the log says no receiver was found.
            refused |= entry.HasUnmarked && entry.Callable.Length == 0;
            foreach (var method in entry.Callable)
            {
                if (!TryBind(method, args, info, out var bound))
                    continue;
                try
                {
                    method.Invoke(target, bound);
                }
                catch (TargetInvocationException e)
                {
                    log(LogLevel.Error, $"RPC {LogText.Quote(name)} on {target.GetType().Name} failed: {e.InnerException}");
                }
                // Reached after a throwing method too, so the count covers methods that ran and
                // failed.
                called++;
                break;
            }
        }
        if (called == 0)
        {
            log(refused ? LogLevel.Warning : LogLevel.Error, refused
                ? $"RPC {LogText.Quote(name)} refused: the method is not marked remotely callable"
                : $"RPC {LogText.Quote(name)} found no receiver taking {args.Length} argument(s) on view {info.View?.ViewID}");
        }
        return called;
    }

    private static bool TryBind(MethodInfo method, object?[] args, MessageInfo info, out object?[] bound)
    {
        var parameters = method.GetParameters();
        bool wantsInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(MessageInfo);
        // A method taking (int, MessageInfo) expects one argument from the peer, since the last
        // parameter is filled in here.
        int expected = parameters.Length - (wantsInfo ? 1 : 0);
        bound = new object?[parameters.Length];
        if (expected != args.Length)
            return false;
        for (int i = 0; i < expected; i++)
        {
            if (!TryConvert(args[i], parameters[i].ParameterType, out bound[i]))
                return false;
        }
        if (wantsInfo)
            bound[^1] = info;
        return true;
    }

    /// <summary>Enums travel as numbers, and numbers widen or narrow to the declared type.</summary>
    private static bool TryConvert(object? value, Type type, out object? result)
    {
        result = value;
        if (value is null)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        if (type.IsInstanceOfType(value))
            return true;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (target.IsEnum && value is IConvertible)
            {
                result = Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return true;
            }
            if (target.IsPrimitive && value is IConvertible && value is not string && value.GetType().IsPrimitive)
            {
                // Fractions round and out-of-range numbers fail the match: for an int parameter
                // 2.7 becomes 3, while 300 for a byte overflows and returns false.
                result = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException)
        {
            return false;
        }
        return false;
    }
}
