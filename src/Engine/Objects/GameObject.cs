using System.Reflection;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Objects;

/// <summary>
/// A node of a scene: a name, an active switch, a layer (0-31), a tag, components and a
/// <see cref="Transform"/>. A new object is a root of the active scene. Main thread only.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    /// <summary>Creates an active root object in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, active: true, rect: false) { }

    /// <summary>Creates a root object; an inactive one wakes on its first activation.</summary>
    public GameObject(string name, bool active, bool rect = false)
    {
        Name = name;
        activeSelf = active;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = SceneManager.SceneForNewObjects();
        Scene.AddRoot(this);
        ActiveInHierarchy = active;
        EngineRuntime.Lifecycle.ObjectCreated(this);
    }

    public Transform Transform { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The scene that holds this object's root.</summary>
    public Scene Scene { get; internal set; }

    public string Tag { get; set; } = Untagged;

    public bool IsStatic { get; set; }

    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get => activeInHierarchy;
        internal set
        {
            if (activeInHierarchy == value) return;
            activeInHierarchy = value;
            Finder.StructureChanged();
        }
    }

    private bool activeInHierarchy;

    public ListView<Component> Components => new(components);

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activation wakes and enables the subtree's components; deactivation disables them and stops their tasks.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        EngineRuntime.Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; on an active object it wakes and enables at once (unless a batch is being built).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        components.Add(component);
        Finder.StructureChanged();
        EngineRuntime.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>Swaps the plain transform for a rect transform, keeping pose and hierarchy. For UI content.</summary>
    internal RectTransform UseRectTransform()
    {
        if (Transform is RectTransform r) return r;
        var rect = new RectTransform();
        rect.Attach(this);
        rect.CopyFrom(Transform);
        components[0] = rect;
        Finder.StructureChanged();
        Transform = rect;
        return rect;
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        Finder.StructureChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return [.. list];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the public or non-public instance method named <paramref name="method"/> on every
    /// component of this object that has one, passing <paramref name="argument"/> when the method
    /// takes one parameter. Destroyed components and disabled behaviours are skipped.
    /// </summary>
    public void SendMessage(string method, object? argument = null)
    {
        foreach (var c in components.ToArray())
        {
            if (c.IsDestroyed || (c is Behaviour b && !b.Enabled)) continue;
            var m = MessageMethods.Find(c.GetType(), method, argument);
            if (m is null) continue;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException e)
            {
                Engine.Diagnostics.Log.Exception(e.InnerException ?? e);
            }
        }
    }

    /// <summary>Finds an active object by name, or by a path "root/child/grandchild", in the loaded scenes.</summary>
    public static GameObject? Find(string nameOrPath) => Finder.FindObject(nameOrPath);

    internal override void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in components) c.IsDestroyed = true;
        foreach (var child in Transform.Children) child.GameObject.MarkDestroyed();
    }
}
