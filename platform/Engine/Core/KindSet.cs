namespace DigSite.Engine;

/// <summary>
/// The live components of one kind, in the order they were attached: kept up to date as components come and go,
/// so that whoever asks for them walks only them, never the whole scene.
/// </summary>
internal abstract class KindSet
{
    internal readonly List<Component> Items = [];

    public abstract bool Accepts(Component c);

    // Components are attached in sequence order, so a set grows at its end; one switched back on later goes back
    // to its place, found by halving.
    public void Add(Component c)
    {
        var at = Find(c.AttachOrder);
        if (at < 0) Items.Insert(~at, c);
    }

    public void Remove(Component c)
    {
        var at = Find(c.AttachOrder);
        if (at >= 0) Items.RemoveAt(at);
    }

    private int Find(long sequence)
    {
        int lo = 0, hi = Items.Count - 1;
        if (hi >= 0 && Items[hi].AttachOrder < sequence) return ~Items.Count;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var s = Items[mid].AttachOrder;
            if (s == sequence) return mid;
            if (s < sequence) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
