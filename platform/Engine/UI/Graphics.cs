using System.Numerics;

namespace DigSite.Engine.UI;

public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring, Texture }
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Something the UI draws; it can also catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    internal override bool WantsUpdate => false;
    public RectTransform Rect => GameObject.GetComponent<RectTransform>()!;
}

/// <summary>A panel, a picture or a bar with a fill amount.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius in canvas units for rounded rectangles; ring thickness for rings.</summary>
    public float CornerRadius { get; set; } = 16;
    /// <summary>A texture made by the game's art code (a render target or a generated picture).</summary>
    public UiTexture? Texture { get; set; }
    public bool FillEnabled { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public Color? Outline { get; set; }
    /// <summary>For plain rectangles: the colour at the bottom edge (a vertical gradient from <see cref="Graphic.Color"/>).</summary>
    public Color? GradientBottom { get; set; }
    public float OutlineWidth { get; set; } = 3;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A line or block of text.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 36;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Shadow { get; set; } = true;
    public bool Wrap { get; set; }
}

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
