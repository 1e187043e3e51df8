namespace DigSite.Engine;

/// <summary>The live components that are a <typeparamref name="T"/>.</summary>
internal sealed class KindSet<T> : KindSet where T : class
{
    public override bool Accepts(Component c) => c is T;
}
