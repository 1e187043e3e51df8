/*
 * Builds a hidden ring of four stretched bars once, then moves and resizes it around a control's
 * screen rectangle. Showing and hiding it is left to the caller. The ring must stay a direct child
 * of the canvas, whose scale the placement reads from its parent.
 */
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.UI;
using static DigSite.Ui.UiKit;

namespace DigSite.Options;

/// <summary>The focus ring: four bright edges placed around the focused control (a direct child of the comfort canvas).</summary>
public static class FocusHighlight
{
    private const float Pad = 8f;
    private const float Edge = 6f;

    public static GameObject Build(GameObject canvas, string name)
    {
        var ring = Rect(canvas, name, TopLeft, V(0, 0), V(10, 10), TopLeft);
        foreach (var (edge, min, max, size) in new (string, Vector2, Vector2, Vector2)[]
        {
            ("Top", V(0, 0), V(1, 0), V(0, Edge)),
            ("Bottom", V(0, 1), V(1, 1), V(0, Edge)),
            ("Left", V(0, 0), V(0, 1), V(Edge, 0)),
            ("Right", V(1, 0), V(1, 1), V(Edge, 0)),
        })
        {
            var bar = EdgeRect(ring, name + edge, min, max, size);
            var img = Panel(bar, Gold, Edge / 2, ImageShape.RoundedRectangle);
            // The bars must not catch the pointer meant for controls beneath them.
            img.RaycastTarget = false;
        }
        ring.SetActive(false);
        return ring;
    }

    private static GameObject EdgeRect(GameObject parent, string name, Vector2 min, Vector2 max, Vector2 size)
    {
        var go = parent.Runtime.Create(name, parent.Transform);
        var r = go.AddComponent<RectTransform>();
        r.AnchorMin = min;
        r.AnchorMax = max;
        // The top bar's pivot is (0.5, 0), so its thickness grows inward; with Pad 8 and Edge 6, a
        // 2-pixel gap remains at scale 1.
        r.Pivot = (min + max) / 2;
        r.SizeDelta = size;
        return go;
    }

    public static void Place(GameObject ring, ScreenRect target)
    {
        var rect = ring.GetComponent<RectTransform>()!;
        var scale = ring.Transform.Parent?.GameObject.GetComponent<RectTransform>()?.Scale ?? 1f;
        if (scale <= 0f) scale = 1f;
        // Screen pixels become canvas units: X 100, width 50 at scale 2 give 46 and 33.
        rect.AnchoredPosition = new Vector2(target.X - Pad, target.Y - Pad) / scale;
        rect.SizeDelta = new Vector2(target.Width + 2 * Pad, target.Height + 2 * Pad) / scale;
    }
}
