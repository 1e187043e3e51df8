namespace DigSite.Engine.UI;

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
