namespace DigSite.Engine.Rendering;

/// <summary>How a mesh is shaded: a base colour (multiplied by vertex colours), emission and gloss.</summary>
public sealed class Material
{
    public Color BaseColor { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Clear;
    public float Gloss { get; set; } = 0.2f;
    public ShaderKind Shader { get; set; } = ShaderKind.Lit;
    public bool UseVertexColors { get; set; } = true;
    /// <summary>0 to 1: a gem's glint, a rim of its own colour and facets that flash as the view moves.</summary>
    public float Glint { get; set; }
    public bool Transparent => BaseColor.A < 0.999f;
}
