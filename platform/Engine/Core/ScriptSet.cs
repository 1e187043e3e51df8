namespace DigSite.Engine;

/// <summary>The live components with a per-frame step: what the update pass walks.</summary>
internal sealed class ScriptSet : KindSet
{
    public override bool Accepts(Component c) => c.WantsUpdate;
}
