namespace DigSite.Engine.Input;

/// <summary>
/// What the screen says about the player's actions at this moment: whether play is held, which panel's answers the
/// keys give, and which inputs the screen's focus has used. The answer panels of the interface give it.
/// </summary>
public interface IActionGate
{
    /// <summary>Looking and digging are held: a panel waits for an answer, or an overlay owns the input.</summary>
    bool PlayHeld { get; }

    /// <summary>A panel has the keys: the actions' alternate keys (the arrows) move its focus instead.</summary>
    bool PanelHasKeys { get; }

    /// <summary>The scope of the panel whose answers the keys give now; anywhere while none does.</summary>
    ActionScope AnsweringScope { get; }

    /// <summary>The screen used this gamepad button on this frame (A pressing its focused control, or a stall's answer).</summary>
    bool PadButtonUsed(GamepadButton button);

    /// <summary>The screen used this key on this frame (Enter pressing the focused control): one press gives one answer.</summary>
    bool KeyUsed(Key key);
}
