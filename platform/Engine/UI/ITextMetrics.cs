using System.Numerics;

namespace DigSite.Engine.UI;

/// <summary>Measures text for layout; the window backend uses the real font.</summary>
public interface ITextMetrics
{
    Vector2 Measure(string text, float pixelSize);
}
