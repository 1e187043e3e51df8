using System.Numerics;

namespace DigSite.Engine.UI;

/// <summary>A screen rectangle in pixels, origin at the top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// Where a UI element sits inside its parent: anchors and pivot as fractions of the parent (0,0 top left),
/// anchored position and size delta in canvas units (the canvas's reference pixels).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle computed by the last layout pass.</summary>
    public ScreenRect ScreenRect { get; internal set; }
    public float Scale { get; internal set; } = 1f;

    internal override bool WantsUpdate => false;

    public void Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
    }

    internal ScreenRect Layout(ScreenRect parent, float scale)
    {
        var min = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var max = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = max - min + SizeDelta * scale;
        var pivotPoint = Vector2.Lerp(min, max, Pivot) + AnchoredPosition * scale;
        var pos = pivotPoint - Pivot * size;
        Scale = scale;
        ScreenRect = new ScreenRect(pos.X, pos.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
        return ScreenRect;
    }
}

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
