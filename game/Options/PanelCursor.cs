using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.Runtime;

namespace DigSite.Options;

/// <summary>
/// The cursor is free while a panel waits for an answer; when the last one closes, a cursor that was captured
/// before it opened is captured again, so the player looks around at once. A stall's panel leaves the cursor where it
/// is until the player asks for the mouse (its key), clicks the panel or walks its controls with the D-pad.
/// </summary>
public sealed class PanelCursor : Behaviour
{
    public PauseMenu Pause = null!;
    private PlayerActions actions = null!;
    private bool recapture;

    protected override void Start() => actions = Runtime.Require<PlayerActions>();
    protected override void OnEnable() => Scenes.SceneUnloading += Forget;
    protected override void OnDisable() => Scenes.SceneUnloading -= Forget;

    private void Forget() => recapture = false;

    protected override void Update()
    {
        if (Pause.IsOpen || Runtime.InputBlocked) return;
        var input = Runtime.Input;
        if (actions.Panels.Waiting is { } stall && (actions.Pressed(GameAction.FreeCursor) || ClickedOn(stall, input) || PadAsks(input))) stall.Engage();
        if (actions.Panels.AnyHolding)
        {
            if (!input.CursorLocked) return;
            input.CursorLocked = false;
            recapture = true;
        }
        else if (recapture)
        {
            recapture = false;
            if (Runtime.WindowFocused) input.CursorLocked = true;
        }
    }

    // The D-pad on a stall's panel: a gamepad player asks to walk its controls.
    private static bool PadAsks(InputState input) =>
        input.WasPadPressed(GamepadButton.DpadUp) || input.WasPadPressed(GamepadButton.DpadDown) ||
        input.WasPadPressed(GamepadButton.DpadLeft) || input.WasPadPressed(GamepadButton.DpadRight);

    // A press of the free pointer on the panel itself, whether or not it lands on one of its controls.
    private bool ClickedOn(AnswerPanel panel, InputState input)
    {
        if (input.CursorLocked || !input.WasMousePressed(MouseButton.Left) || Runtime.Ui.Hovered is not { } under) return false;
        for (var t = under.Transform; t is not null; t = t.Parent)
            if (t == panel.Transform) return true;
        return false;
    }
}
