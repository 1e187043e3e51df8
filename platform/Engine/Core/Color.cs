/*
 * Carries a colour as an immutable value whose operations work channel by channel, alpha included,
 * without clamping, so results can leave 0 to 1.
 */
namespace DigSite.Engine;

/// <summary>A colour with float channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Red comes from bits 16–23, green from 8–15 and blue from 0–7; higher bits are ignored.
    /// 0xFF8000 gives 1, about 0.502 and 0.
    /// </summary>
    public static Color FromRgb(int rgb, float a = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    public Color WithAlpha(float a) => new(R, G, B, a);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
