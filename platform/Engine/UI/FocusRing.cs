using System.Numerics;

namespace DigSite.Engine.UI;

/// <summary>Places a focus ring, a rectangle on a canvas (a direct child of it), around the focused control.</summary>
public static class FocusRing
{
    /// <summary>How far the ring stands off the control, in canvas units.</summary>
    public const float Margin = 8f;

    public static void Place(GameObject ring, ScreenRect target)
    {
        var rect = ring.GetComponent<RectTransform>()!;
        var scale = ring.Transform.Parent?.GameObject.GetComponent<RectTransform>()?.Scale ?? 1f;
        if (scale <= 0f) scale = 1f;
        rect.AnchoredPosition = new Vector2(target.X - Margin, target.Y - Margin) / scale;
        rect.SizeDelta = new Vector2(target.Width + 2 * Margin, target.Height + 2 * Margin) / scale;
    }
}
