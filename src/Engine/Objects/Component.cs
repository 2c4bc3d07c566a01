/*
 * Ties a component to one owning game object and forwards lookups, tag, name and messages to it,
 * so no copy of that state is kept here. The owner creates the instance and then calls Attach.
 * Until that happens the forwarding members throw, while Name reads as empty and ignores writes.
 */
namespace Engine.Objects;

/// <summary>A part of a <see cref="GameObject"/>. Created only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => gameObject?.Name ?? "";
        // Renames the owner, so the new name shows on its other components too.
        set { if (gameObject is not null) gameObject.Name = value; }
    }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>
    /// Runs after the constructor, so a component's constructor can't use GameObject yet.
    /// </summary>
    internal void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component!);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public void SendMessage(string method, object? argument = null) => GameObject.SendMessage(method, argument);

    internal override void MarkDestroyed()
    {
        // Sets the flag only; the component stays in its owner's list, so lookups there must test
        // IsDestroyed.
        IsDestroyed = true;
    }

    /// <summary>Runs when the component is torn down; behaviours forward it to OnDestroy.</summary>
    internal virtual void OnTearDown() { }
}
