namespace DigSite.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    /// <summary>An outline or glow drawn around the object (the aimed gem's highlight).</summary>
    public Color? Highlight { get; set; }
    /// <summary>Whether the mesh goes into the sun's shadow map.</summary>
    public bool CastShadows { get; set; } = true;
    /// <summary>
    /// Drawn after the other solid meshes, whatever its distance: for what lies under or behind them (the far
    /// landscape, under the ground near the player), so the depth test spares the pixels they hide.
    /// </summary>
    public bool DrawBehind { get; set; }
    internal override bool WantsUpdate => false;
}
