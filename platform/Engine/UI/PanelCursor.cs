using DigSite.Engine.Input;

namespace DigSite.Engine.UI;

/// <summary>
/// The cursor is free while a panel holds the view; when the last one closes, a cursor that was captured before it
/// opened is captured again, so the player looks around at once. A stall's panel leaves the cursor where it is until
/// the player asks for its mouse (its answer), clicks the panel or walks its controls with the D-pad.
/// </summary>
internal sealed class PanelCursor(IUiHost host, UiSystem ui, AnswerPanels panels)
{
    private bool recapture;
    // The scene the capture is owed in: a new scene starts with the cursor as it finds it.
    private int recaptureLoad;

    public void Step(InputState input)
    {
        if (panels.Waiting is { } stall && (ClickedOn(stall, input) || PadAsks(input))) stall.Engage();
        if (recapture && recaptureLoad != host.SceneLoadCount) recapture = false;
        if (panels.AnyHolding)
        {
            if (!input.CursorLocked) return;
            input.CursorLocked = false;
            recapture = true;
            recaptureLoad = host.SceneLoadCount;
        }
        else if (recapture)
        {
            recapture = false;
            if (host.WindowFocused) input.CursorLocked = true;
        }
    }

    // The D-pad on a stall's panel: a gamepad player asks to walk its controls.
    private static bool PadAsks(InputState input) =>
        input.WasPadPressed(GamepadButton.DpadUp) || input.WasPadPressed(GamepadButton.DpadDown) ||
        input.WasPadPressed(GamepadButton.DpadLeft) || input.WasPadPressed(GamepadButton.DpadRight);

    // A press of the free pointer on the panel itself, whether or not it lands on one of its controls.
    private bool ClickedOn(AnswerPanel panel, InputState input)
    {
        if (input.CursorLocked || !input.WasMousePressed(MouseButton.Left) || ui.Hovered is not { } under) return false;
        for (var t = under.Transform; t is not null; t = t.Parent)
            if (t == panel.Transform) return true;
        return false;
    }
}
