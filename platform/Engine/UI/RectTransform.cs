using System.Numerics;

namespace DigSite.Engine.UI;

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
