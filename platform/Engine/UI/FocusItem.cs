namespace DigSite.Engine.UI;

/// <summary>One control that the keyboard or the gamepad can move to: a button, or a slider, optionally with a left/right step.</summary>
public sealed record FocusItem(GameObject Object, Button? Button = null, IFocusSlider? Slider = null, Action<int>? Adjust = null)
{
    public bool Usable => Object.IsAlive && Object.ActiveInHierarchy && (Button?.Interactable ?? true);
    public ScreenRect Rect => Object.GetComponent<RectTransform>()?.ScreenRect ?? default;

    /// <summary>Left or right on this control: a slider or a switch steps; anything else moves the focus.</summary>
    public bool TryAdjust(int direction)
    {
        if (Slider is not null) { Slider.Nudge(direction); return true; }
        if (Adjust is not null) { Adjust(direction); return true; }
        return false;
    }
}
