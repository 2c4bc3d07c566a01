/*
 * Keeps the latest payload of each configured event in which this character is the source, one
 * storage per root object. The bus calls Listener, which overwrites the entry's array;
 * ss_SpriteLine finds the storage through GetStorage when it is enabled, replays what is there and
 * calls Clear. The static Storages dictionary is shared by all characters.
 */
using Engine.Objects;
using GlobalEventSystem;

namespace ShootingSystem.Behaviors;

/// <summary>Remembers its character's last payload of chosen events, for a tracer that was hidden when it came.</summary>
public class ss_SpriteLineStorage : Behaviour
{
    public static readonly Dictionary<Transform, ss_SpriteLineStorage> Storages = [];
    public readonly Dictionary<string, EventClass> EventsDic = new(StringComparer.Ordinal);
    public List<EventClass> Events = [];
    private bool registered;

    public class EventClass
    {
        public string name = "";
        public object[]? o;
        public int sourceElement;
    }

    public static ss_SpriteLineStorage? GetStorage(Transform t) => Storages.TryGetValue(t, out var s) && s.Exists() ? s : null;

    protected override void Start()
    {
        // A second storage under the same root stays unregistered, so its destruction leaves the
        // first one's entry and listeners in place.
        if (Storages.ContainsKey(Transform.Root)) return;
        Storages[Transform.Root] = this;
        registered = true;
        foreach (var e in Events)
        {
            if (!EventsDic.TryAdd(e.name, e)) continue;
            ges_Main.AddListener(e.name, Listener);
        }
    }

    protected override void OnDestroy()
    {
        if (!registered) return;
        Storages.Remove(Transform.Root);
        foreach (var name in EventsDic.Keys) ges_Main.RemoveListener(name, Listener);
    }

    public void Listener(object[] o, string k)
    {
        // With sourceElement 0, o[0] must be this character's root; the array itself is kept, not
        // a copy.
        if (EventsDic.TryGetValue(k, out var e) && e.sourceElement >= 0 && e.sourceElement < o.Length && o[e.sourceElement] is Transform t && t == Transform.Root) e.o = o;
    }

    public Dictionary<string, EventClass> GetLastEvents() => EventsDic;

    public void Clear()
    {
        foreach (var e in EventsDic.Values) e.o = null;
    }

    public static void ResetForTests() => Storages.Clear();
}
