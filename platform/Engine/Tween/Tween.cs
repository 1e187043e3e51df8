using System.Numerics;
using DigSite.Engine.UI;

namespace DigSite.Engine.Tween;

/// <summary>One running animation of a UI rectangle's anchored position; made by <see cref="TweenExtensions.AnchorPosTo"/>.</summary>
public sealed class Tween
{
    private Action? onComplete;

    internal Tween(RectTransform target, Vector2 from, Vector2 to, float duration, bool snapping, Ease ease)
    {
        Target = target;
        From = from;
        To = to;
        Duration = duration;
        Snapping = snapping;
        Ease = ease;
    }

    public RectTransform Target { get; }
    public Vector2 From { get; }
    public Vector2 To { get; }
    public float Duration { get; }
    public bool Snapping { get; }
    public Ease Ease { get; private set; }

    /// <summary>Seconds of game time the tween has run.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True until the tween completes, is killed, or its rectangle is destroyed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the tween reached its end point and ran its completion callback.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Runs <paramref name="callback"/> once when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action callback)
    {
        onComplete += callback;
        return this;
    }

    public Tween SetEase(Ease curve)
    {
        Ease = curve;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion callback does not run.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Advances the tween; false once it is over.</summary>
    internal bool Advance(float delta)
    {
        if (!IsActive) return false;
        // A flight whose rectangle went with its scene (or was destroyed early) just ends.
        if (!Target.IsAlive) { IsActive = false; return false; }
        Elapsed += delta;
        var t = Duration > 0f ? Elapsed / Duration : 1f;
        var p = Vector2.Lerp(From, To, Easing.Evaluate(Ease, t));
        if (Snapping) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        Target.AnchoredPosition = t >= 1f ? (Snapping ? new Vector2(MathF.Round(To.X), MathF.Round(To.Y)) : To) : p;
        if (t < 1f) return true;
        IsActive = false;
        IsComplete = true;
        var callback = onComplete;
        onComplete = null;
        if (callback is not null)
        {
            try { callback(); }
            catch (Exception e) { Target.Log.Error($"A tween's completion callback on '{Target.Name}' failed: {e}"); }
        }
        return false;
    }
}
