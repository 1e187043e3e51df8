using System.Numerics;
using DigSite.Engine.UI;

namespace DigSite.Engine.Tween;

/// <summary>Starts tweens of UI rectangles.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Moves the rectangle's anchored position from where it is now to <paramref name="endValue"/> over
    /// <paramref name="duration"/> seconds of game time. With <paramref name="snapping"/> every step lands on whole units.
    /// </summary>
    public static Tween AnchorPosTo(this RectTransform rect, Vector2 endValue, float duration, bool snapping = false, Ease ease = Easing.Default)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            rect.Log.Warning($"A tween of '{rect.Name}' was given the duration {duration}; it jumps to its end instead.");
            duration = 0f;
        }
        var tween = new Tween(rect, rect.AnchoredPosition, endValue, duration, snapping, ease);
        TweenRunner.For(rect.Runtime).Add(tween);
        return tween;
    }
}
