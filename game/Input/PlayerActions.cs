using DigSite.Engine.Input;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;

namespace DigSite.Input;

/// <summary>
/// The game's actions on the engine's action map: the keys of <see cref="KeyBindings"/>, the gamepad's fixed layout,
/// and the answer panels of the interface, whose answers reach the topmost one first.
/// </summary>
public sealed class PlayerActions(GameRuntime runtime, KeyBindings bindings)
    : ActionMap<GameAction>(runtime.Input, bindings, runtime.Ui.Panels)
{
    /// <summary>The panels on screen that wait for the player's answer.</summary>
    public AnswerPanels Panels { get; } = runtime.Ui.Panels;

    /// <summary>
    /// The gamepad button of an action; the gamepad's layout is fixed (the controls screen lists it). A stall's
    /// answers have none of their own: A presses the panel's focused control.
    /// </summary>
    public static GamepadButton? Pad(GameAction action) => action switch
    {
        GameAction.Dig => GamepadButton.RightTrigger,
        GameAction.Jump => GamepadButton.LeftTrigger,
        GameAction.Pick => GamepadButton.A,
        GameAction.Drill => GamepadButton.RightBumper,
        GameAction.Throw => GamepadButton.LeftBumper,
        GameAction.RefillFree => GamepadButton.Y,
        GameAction.Save => GamepadButton.Back,
        GameAction.Sprint => GamepadButton.LeftThumb,
        GameAction.Pause => GamepadButton.Start,
        GameAction.Headlamp => GamepadButton.RightThumb,
        _ => null,
    };
}
