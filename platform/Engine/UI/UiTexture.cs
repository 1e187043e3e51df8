using System.Numerics;

namespace DigSite.Engine.UI;

/// <summary>A texture that the renderer owns and draws into UI images (a model showcase, an icon).</summary>
public sealed class UiTexture
{
    public required string Name { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>RGBA8 pixels for a generated picture; null for a render target filled by the renderer.</summary>
    public byte[]? Pixels { get; init; }
    public int Version { get; set; }
    internal object? Gpu { get; set; }
    public Vector2 Size => new(Width, Height);
}
