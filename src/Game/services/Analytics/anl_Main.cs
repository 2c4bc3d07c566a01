using Analytics.Behaviors;
using Analytics.Scriptables;
using CustomDebugger;
using Engine.Storage;
using GlobalEventSystem;
using HttpNetworking;
using ResourcesPreloader;

namespace Analytics;

/// <summary>
/// Table-driven milestones for the outside analytics services: bus keys trigger events, which are
/// counted, gated by their required events and sent to each of their services. Counters and sent
/// flags live in the preferences across runs.
/// </summary>
public static class anl_Main
{
    public const string ParametersPath = "Analytics/ParametersAsset";
    public const string StorageKey = "Analytics.EventsStorage";
    public const string BehaviorsNamespace = "Analytics.Behaviors.";

    /// <summary>One record per event id that was ever triggered.</summary>
    public class EventStorageClass
    {
        public string id = "";
        public int calls;
        public bool isSended;
    }

    /// <summary>The behaviours by full class name. Made once each, on first use.</summary>
    public static readonly Dictionary<string, Func<IAnalyticsBehavior>> BehaviorFactories = new(StringComparer.Ordinal)
    {
        [BehaviorsNamespace + nameof(Facebook)] = static () => new Facebook(),
        [BehaviorsNamespace + nameof(Firebase)] = static () => new Firebase(),
    };

    private static readonly Dictionary<string, IAnalyticsBehavior> behaviors = new(StringComparer.Ordinal);
    private static readonly HashSet<string> listenedKeys = new(StringComparer.Ordinal);
    private static anl_Parameters? parameters;
    private static bool parametersLoaded;
    private static List<EventStorageClass>? storage;

    public static anl_Parameters? Params
    {
        get
        {
            if (!parametersLoaded)
            {
                parametersLoaded = true;
                parameters = rp_Main.Load<anl_Parameters>(ParametersPath);
            }
            return parameters;
        }
        set
        {
            parameters = value;
            parametersLoaded = true;
        }
    }

    /// <summary>The records as stored; read on first use.</summary>
    public static List<EventStorageClass> Storage => storage ??= ReadStorage();

    /// <summary>
    /// Listens to every bus key the table names. Runs once per key for the process: a reactor in a
    /// scene that loads again doesn't add a second listener, which would count each raise twice.
    /// </summary>
    public static void Init()
    {
        if (Params is not { } p) return;
        foreach (var e in p.Events)
        foreach (var key in e.EventReaction)
        {
            if (!listenedKeys.Add(key)) continue;
            ges_Main.AddListener(key, (_, raised) => OnBusKey(raised));
        }
    }

    public static void Call(string id, object[] p)
    {
        if (Params is not { } asset)
        {
            Debugger.Error("<anl_Main> [Call] Params is null");
            return;
        }
        Call(asset.Events.FirstOrDefault(e => e.id == id), p);
    }

    public static void Call(anl_Parameters.EventClass? eClass, object[] p)
    {
        if (eClass is null)
        {
            Debugger.Error("<anl_Main> [Call] Can't find event class");
            return;
        }
        foreach (var required in eClass.Requires)
            if (Storage.Find(r => r.id == required) is not { isSended: true }) return;

        var record = Storage.Find(r => r.id == eClass.id);
        if (record is { isSended: true } && !eClass.Resend) return;

        if (eClass.callsForSend > 1)
        {
            if (record is null) Storage.Add(record = new EventStorageClass { id = eClass.id });
            record.calls++;
            if (record.calls >= eClass.callsForSend)
            {
                Send(eClass);
                record.isSended = true;
                record.calls = 0;
            }
        }
        else
        {
            if (record is null) Storage.Add(record = new EventStorageClass { id = eClass.id, calls = 1 });
            Send(eClass);
            record.isSended = true;
        }
        Preferences.SetString(StorageKey, hnet_Json.Write(Storage));
    }

    // Every event that lists the key gets one trigger per raise, in table order.
    private static void OnBusKey(string key)
    {
        if (Params is not { } p) return;
        foreach (var e in p.Events)
            if (e.EventReaction.Contains(key))
                Call(e, []);
    }

    private static void Send(anl_Parameters.EventClass e)
    {
        var platforms = Params?.Platforms ?? [];
        foreach (var entry in e.Platforms)
        {
            var behavior = entry.platform >= 0 && entry.platform < platforms.Count ? Behavior(platforms[entry.platform]) : null;
            if (behavior is null)
            {
                Debugger.Error("<anl_Main> [methodInfo] Can't find method");
                return;
            }
            behavior.SendEvent(entry.eventName, entry.Parameters.Count > 0 ? entry.Parameters : null);
        }
    }

    private static IAnalyticsBehavior? Behavior(string platform)
    {
        var name = BehaviorsNamespace + platform;
        if (behaviors.TryGetValue(name, out var made)) return made;
        if (!BehaviorFactories.TryGetValue(name, out var make)) return null;
        return behaviors[name] = make();
    }

    private static List<EventStorageClass> ReadStorage()
    {
        var text = Preferences.GetString(StorageKey);
        if (text.Length == 0) return [];
        try
        {
            return hnet_Json.Read<List<EventStorageClass>>(text) ?? [];
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or System.Text.Json.JsonException)
        {
            // A damaged record list starts over rather than stopping every milestone.
            Debugger.Error("<anl_Main> [Storage] Can't read " + StorageKey + ": " + e.Message);
            return [];
        }
    }

    internal static void ResetForTests()
    {
        behaviors.Clear();
        listenedKeys.Clear();
        parameters = null;
        parametersLoaded = false;
        storage = null;
        Facebook.Sdk = null;
        Firebase.Service = null;
    }
}
