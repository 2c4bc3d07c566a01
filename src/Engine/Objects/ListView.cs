using System.Collections;

namespace Engine.Objects;

/// <summary>
/// A read-only view of a list kept by the engine (an object's components, a transform's children):
/// walking it with foreach allocates nothing, unlike walking the list through an interface.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> items;

    internal ListView(List<T> items) => this.items = items;

    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();

    /// <summary>A copy of the items, for a walk during which the list may change.</summary>
    public T[] ToArray() => items.ToArray();
}
