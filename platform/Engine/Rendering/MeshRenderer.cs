namespace DigSite.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    /// <summary>An outline or glow drawn around the object (the aimed gem's highlight).</summary>
    public Color? Highlight { get; set; }
    internal override bool WantsUpdate => false;
}
