using System.Numerics;

namespace DigSite.Engine.UI;

/// <summary>The root of a UI tree: scales the reference resolution to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 follows the width, 1 the height; between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortOrder { get; set; }
    /// <summary>Multiplies the scale (the player's UI-scale setting).</summary>
    public float ExtraScale { get; set; } = 1f;

    /// <summary>
    /// The least room, in reference units, the canvas always offers: the scale is held down so that a window of
    /// any shape and any interface size still fits a layout designed for this much space. Zero: no limit.
    /// </summary>
    public Vector2 MinimumSpace { get; set; }

    internal override bool WantsUpdate => false;

    public float ScaleFor(int width, int height)
    {
        // A minimised or collapsed window still lays out: as the smallest window there is.
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        var lw = MathF.Log2(width / ReferenceResolution.X);
        var lh = MathF.Log2(height / ReferenceResolution.Y);
        var extra = float.IsFinite(ExtraScale) && ExtraScale > 0f ? ExtraScale : 1f;
        var scale = MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight) * extra;
        if (MinimumSpace.X > 0) scale = MathF.Min(scale, width / MinimumSpace.X);
        if (MinimumSpace.Y > 0) scale = MathF.Min(scale, height / MinimumSpace.Y);
        return scale;
    }
}
