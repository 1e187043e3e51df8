/*
 * Maps a gamepad button to the label ActionMap.HintFor returns when the gamepad was used last.
 */
namespace DigSite.Engine.Input;

/// <summary>The short names a key hint gives the gamepad's buttons.</summary>
public static class GamepadButtonNames
{
    /// <summary>
    /// A button with no arm of its own falls through to its enum name, so Start gives "Start".
    /// </summary>
    public static string Short(GamepadButton b) => b switch
    {
        GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.LeftThumb => "L3",
        GamepadButton.RightThumb => "R3",
        GamepadButton.DpadUp => "D-pad ↑",
        GamepadButton.DpadDown => "D-pad ↓",
        GamepadButton.DpadLeft => "D-pad ←",
        GamepadButton.DpadRight => "D-pad →",
        _ => b.ToString(),
    };
}
