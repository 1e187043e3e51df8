/*
 * Builds a hidden ring object whose four bars are anchored to its edges, so resizing the ring's
 * own rectangle stretches them without further code. Build returns the root inactive, and showing
 * and placing it is left to others.
 */
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.UI;
using static DigSite.Ui.UiKit;

namespace DigSite.Ui;

/// <summary>The focus ring's look: four bright edges, a direct child of the options canvas; the engine places it round the focused control.</summary>
public static class FocusHighlight
{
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
            // A zero in size adds nothing along the stretched axis, so a bar spans the ring's full
            // side; Edge is its thickness.
            var bar = EdgeRect(ring, name + edge, min, max, size);
            var img = Panel(bar, Gold, Edge / 2, ImageShape.RoundedRectangle);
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
        // The midpoint of the anchors keeps a bar inside its edge: Top gives (0.5, 0), so it grows
        // downwards from the top.
        r.Pivot = (min + max) / 2;
        r.SizeDelta = size;
        return go;
    }
}
