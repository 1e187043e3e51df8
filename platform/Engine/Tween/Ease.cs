namespace DigSite.Engine.Tween;

/// <summary>Easing curves: how a tween's progress (0 to 1 in time) maps to progress along its path.</summary>
public enum Ease
{
    /// <summary>Ease-out quadratic: starts fast and settles gently, which reads well for UI that flies into place.</summary>
    OutQuad,
    Linear,
    InQuad,
    InOutQuad,
    OutCubic,
    OutBack,
}
