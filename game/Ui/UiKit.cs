/*
 * Creates UI objects in code and holds the shared palette and anchor points. Rect and Fill make
 * the bare rectangles, fixed in size or stretched over the parent; Panel adds an image to one, and
 * the labels, buttons, counter and dimmer are composed from these. Each helper that takes a parent
 * creates its object under it at once, and the returned object or component is the caller's handle
 * for later changes. Child names are built from the given name, and some callers look children up
 * by them.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.UI;

namespace DigSite.Ui;

/// <summary>The game's look for UI: colours and the helpers scene builders use to lay out screens.</summary>
public static class UiKit
{
    public static readonly Color Sand = Color.FromRgb(0xF4B942);
    public static readonly Color Orange = Color.FromRgb(0xF08A24);
    public static readonly Color Teal = Color.FromRgb(0x1FA39A);
    public static readonly Color TealDark = Color.FromRgb(0x11706A);
    public static readonly Color Gold = Color.FromRgb(0xFFD34D);
    public static readonly Color Ink = Color.FromRgb(0x1D232B);
    public static readonly Color PanelDark = new(0.09f, 0.11f, 0.14f, 0.86f);
    public static readonly Color PanelLight = new(0.98f, 0.95f, 0.88f, 1f);
    public static readonly Color Danger = Color.FromRgb(0xE0483C);
    public static readonly Color Muted = new(1f, 1f, 1f, 0.72f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// The canvas is created without a parent, and sortOrder sets its place among the canvases:
    /// LinkNotice passes 960 to lie over the screens. One that must outlive its scene needs
    /// DontDestroyOnLoad from the caller.
    /// </summary>
    public static GameObject Canvas(GameRuntime rt, string name, int sortOrder = 0)
    {
        var go = rt.Create(name);
        var rect = go.AddComponent<RectTransform>();
        rect.Stretch();
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>A child rectangle anchored in its parent. Positions are in reference pixels (1920×1080), y down.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = parent.Runtime.Create(name, parent.Transform);
        var r = go.AddComponent<RectTransform>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        // The anchor doubles as the pivot when none is given, so an element hangs inward from its
        // corner: TopRight with V(-50, 40) leaves its right edge 50 left of the parent's and its
        // top 40 below.
        r.Pivot = pivot ?? anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return go;
    }

    /// <summary>
    /// Takes its size from the parent, less the inset, so it follows when the parent is resized.
    /// </summary>
    public static GameObject Fill(GameObject parent, string name, float inset = 0)
    {
        var go = parent.Runtime.Create(name, parent.Transform);
        go.AddComponent<RectTransform>().Stretch(inset);
        return go;
    }

    /// <summary>
    /// Adds a new Image on each call, so call it once per object; callers set outline, gradient or
    /// RaycastTarget on the result.
    /// </summary>
    public static Image Panel(GameObject go, Color color, float radius = 28, ImageShape shape = ImageShape.RoundedRectangle)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Text is aligned within box, while anchor and position place the box itself. Returns the
    /// component so that callers can keep it and change Value.
    /// </summary>
    public static Text Label(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var go = Rect(parent, name, anchor, position, box);
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Align = align;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>
    /// Like Label, but the text area follows the parent's size, which keeps captions centred in
    /// buttons of differing sizes.
    /// </summary>
    public static Text FillLabel(GameObject parent, string name, string text, float size, TextAlign align = TextAlign.Center, Color? color = null, float inset = 0)
    {
        var go = Fill(parent, name, inset);
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Align = align;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A rounded button with a caption; the operation is bound by the caller.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, Color? color = null, float fontSize = 40, Key shortcut = Key.None, Color? textColor = null)
    {
        var go = Rect(parent, name, anchor, position, size);
        // The radius is 35% of the height up to a cap of 34: a height of 76 gives 26.6, while 100
        // would give 35 and is held at 34.
        var img = Panel(go, color ?? Orange, MathF.Min(size.Y * 0.35f, 34));
        img.Outline = new Color(1, 1, 1, 0.35f);
        var b = go.AddComponent<Button>();
        b.Shortcut = shortcut;
        b.AddListener(onClick);
        // An empty caption creates no Text child, so code that fetches the caption from the
        // button, as LinkNotice does, needs a non-empty one.
        if (caption.Length > 0) FillLabel(go, name + "Text", caption, fontSize, TextAlign.Center, textColor ?? Color.White, 6);
        return b;
    }

    /// <summary>A round icon button (sound, close, arrows).</summary>
    public static Button RoundButton(GameObject parent, string name, string glyph, Vector2 anchor, Vector2 position, float diameter,
        Action onClick, Color? color = null, Key shortcut = Key.None)
    {
        var go = Rect(parent, name, anchor, position, new Vector2(diameter, diameter));
        Panel(go, color ?? Teal, 0, ImageShape.Circle);
        var b = go.AddComponent<Button>();
        b.Shortcut = shortcut;
        b.AddListener(onClick);
        // The glyph scales with the button: a diameter of 90 gives a font size of 45.
        FillLabel(go, name + "Glyph", glyph, diameter * 0.5f);
        return b;
    }

    /// <summary>A coin counter: a gold coin and a text with the balance.</summary>
    public static Text CoinCounter(GameObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var box = Rect(parent, name, anchor, position, new Vector2(300, 86));
        Panel(box, PanelDark, 43);
        // ShopLook.CounterCoin goes from the returned text to its parent box and finds this child
        // by the box's name plus "Coin", so the suffix and both parent links must stay as they
        // are.
        var coin = Rect(box, name + "Coin", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(62, 62));
        Panel(coin, Gold, 0, ImageShape.Circle).Outline = Orange;
        var inner = Rect(coin, name + "CoinMark", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        Panel(inner, Orange.WithAlpha(0.8f), 0, ImageShape.Ring).CornerRadius = 5;
        var t = Label(box, name + "Text", " 0", 44, new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(200, 70), TextAlign.Right, Gold);
        return t;
    }

    /// <summary>A full-screen dimmer that also stops presses reaching what is behind a dialog.</summary>
    public static GameObject Dimmer(GameObject parent, string name, Color? color = null)
    {
        var go = Fill(parent, name);
        Panel(go, color ?? Shade, 0, ImageShape.Rectangle);
        return go;
    }

    public static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so Bottom has y 1 and an
    /// offset inward from it is negative, as in V(0, -120).
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}
