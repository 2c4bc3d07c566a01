using System.Reflection;
using CustomDebugger;
using Engine.Assets;
using Engine.Objects;
using Game;

namespace ResourcesPreloader;

public static partial class rp_Main
{
    public delegate void AsyncDelegate<in T>(T item);

    /// <summary>The engine's asynchronous load: path, then the result (null when nothing is there) on the main thread.</summary>
    internal static Action<string, Action<EngineObject?>> AsyncLoader = DefaultAsyncLoader;

    /// <summary>The cached entry, else the engine's load by path; the result (null included) is cached.</summary>
    public static EngineObject? Load(string path)
    {
        if (State.PrerloadedObjects.TryGetValue(path, out var hit)) return hit;
        var loaded = GameAssets.Load<EngineObject>(path);
        State.PrerloadedObjects[path] = loaded;
        return loaded;
    }

    /// <summary>Calls <paramref name="del"/> at once for a cached path, else when the load completes (with null when nothing is there).</summary>
    public static void LoadAsync(string path, AsyncDelegate<EngineObject?> del)
    {
        if (State.PrerloadedObjects.TryGetValue(path, out var hit))
        {
            del(hit);
            return;
        }
        AsyncLoader(path, loaded =>
        {
            State.PrerloadedObjects[path] = loaded;
            del(loaded);
        });
    }

    /// <summary>Only a resource whose run-time type is exactly <typeparamref name="T"/>; anything else gives null.</summary>
    public static T? Load<T>(string path) where T : class
    {
        try
        {
            return Convert.ChangeType(Load(path), typeof(T)) as T;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// Calls <paramref name="del"/> only when a resource arrived and converts to a <typeparamref name="T"/>
    /// (a derived type included). A resource of another type is logged and not handed on, since callers
    /// count on never receiving nothing.
    /// </summary>
    public static void LoadAsync<T>(string path, AsyncDelegate<T> del) where T : class
    {
        LoadAsync(path, item =>
        {
            if (item is null) return;
            if (ChangeType(item, typeof(T)) is T converted) del(converted);
            else Debugger.Error("<rp_Main> [LoadAsync] Resource " + path + " is a " + item.GetType().Name + ", not a " + typeof(T).Name);
        });
    }

    public static object? ChangeType(object? value, Type type)
    {
        if (value is null || value.GetType() == type)
            return value is null && type.IsGenericType ? Activator.CreateInstance(type) : value;
        if (type.IsEnum)
            return value is string s ? Enum.Parse(type, s) : Enum.ToObject(type, value);
        if (type.IsGenericType && !type.IsInterface)
        {
            var inner = ChangeType(value, type.GetGenericArguments()[0]);
            return Activator.CreateInstance(type, inner);
        }
        if (value is string text && type == typeof(Guid)) return new Guid(text);
        if (value is string version && type == typeof(Version)) return new Version(version);
        if (value is IConvertible) return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        return value;
    }

    /// <summary>Sets the cache entry of <paramref name="path"/>.</summary>
    public static void AddNewObject(string path, object? o) => State.PrerloadedObjects[path] = o as EngineObject;

    private static void DefaultAsyncLoader(string path, Action<EngineObject?> done) =>
        Resources.LoadAsync<EngineObject>(path).Completed += r => done(r.Asset);
}
