using System.Numerics;

namespace DigSite.Engine.UI;

/// <summary>Measures text for layout; the window backend uses the real font.</summary>
public interface ITextMetrics
{
    Vector2 Measure(string text, float pixelSize);
}

internal sealed class ApproximateTextMetrics : ITextMetrics
{
    public Vector2 Measure(string text, float pixelSize) => new(text.Length * pixelSize * 0.52f, pixelSize);
}
