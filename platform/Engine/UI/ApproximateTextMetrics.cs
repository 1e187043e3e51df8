/*
 * Estimates size from character count, not glyphs: 10 characters at 20 pixels measure 104 by 20.
 */
using System.Numerics;

namespace DigSite.Engine.UI;

internal sealed class ApproximateTextMetrics : ITextMetrics
{
    public Vector2 Measure(string text, float pixelSize) => new(text.Length * pixelSize * 0.52f, pixelSize);
}
