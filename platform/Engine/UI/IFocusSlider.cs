namespace DigSite.Engine.UI;

/// <summary>A slider the focus can work: the pointer sets it along its track, the keys and the gamepad step it.</summary>
public interface IFocusSlider
{
    /// <summary>One step up (positive) or down (negative).</summary>
    void Nudge(int direction);

    /// <summary>The value under a screen x, in pixels, on the track.</summary>
    void SetFromScreenX(float x);
}
