using System.Collections;
using System.Runtime.CompilerServices;

namespace DigSite.Engine;

/// <summary>
/// The components of one kind that are alive, enabled and on an object shown in the hierarchy, in the order they
/// were attached; see <see cref="RuntimeCore.Live{T}"/>. A view of the runtime's own set: it follows every change,
/// and <c>foreach</c> over it allocates nothing. A loop that shows, hides, adds or destroys what it walks copies
/// the set first (<see cref="CopyTo"/>).
/// </summary>
public readonly struct LiveSet<T> : IReadOnlyList<T> where T : class
{
    private readonly List<Component> items;

    internal LiveSet(KindSet set) => items = set.Items;

    public int Count => items.Count;

    // Only components of the kind ever enter the set, so no check is needed on the way out.
    public T this[int index] => Unsafe.As<T>(items[index]);

    /// <summary>The first of the kind, or null when none is live.</summary>
    public T? First => items.Count > 0 ? Unsafe.As<T>(items[0]) : null;

    /// <summary>Replaces the list's contents with the set's, for a loop that changes the set as it goes.</summary>
    public void CopyTo(List<T> into)
    {
        into.Clear();
        foreach (var c in items) into.Add(Unsafe.As<T>(c));
    }

    public Enumerator GetEnumerator() => new(items);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the set by position, so a change made during the walk never throws (it may be missed).</summary>
    public struct Enumerator(List<Component> items) : IEnumerator<T>
    {
        private int index = -1;

        public readonly T Current => Unsafe.As<T>(items[index]);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < items.Count;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}
