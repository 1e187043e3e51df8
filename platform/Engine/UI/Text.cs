/*
 * Holds only settings; UiSystem lists it for drawing like any enabled Graphic.
 */
namespace DigSite.Engine.UI;

/// <summary>A line or block of text.</summary>
public sealed class Text : Graphic
{
    /// <summary>
    /// HitTest skips text by default, so the pointer reaches the graphic beneath.
    /// </summary>
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 36;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Shadow { get; set; } = true;
    public bool Wrap { get; set; }
}
