using System.Collections;

namespace DigSite.Engine;

/// <summary>
/// A read-only view of an engine list. <c>foreach</c> over it walks the list itself and allocates nothing,
/// which matters for the loops the engine runs every frame over objects, components and children.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ListView(List<T> list) => this.list = list;

    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();

    /// <summary>Copies the items, for loops that change the list as they go.</summary>
    public T[] ToArray() => list.ToArray();
}
