using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.Runtime;

namespace DigSite.Options;

/// <summary>
/// The game's one action layer. An action is pressed or held by its key or mouse button, by its gamepad button or by
/// an on-screen control that raises it; gameplay scripts ask for the action and never for the input behind it.
/// Mouse buttons work the world only while the cursor is captured: a free cursor's clicks belong to the screen.
/// </summary>
public sealed class PlayerActions : IFrameHook
{
    /// <summary>How far a trigger must be pulled to count as pressed.</summary>
    public const float TriggerPoint = 0.5f;

    private readonly GameRuntime runtime;
    private readonly HashSet<GameAction> raised = [];
    private readonly HashSet<Key> consumed = [];
    private long consumedFrame = -1;
    private readonly bool[] heldOnScreen = new bool[GameActions.All.Length];
    private long raisedFrame = -1;
    private float lastLeftTrigger;
    private float lastRightTrigger;

    public PlayerActions(GameRuntime runtime, KeyBindings bindings)
    {
        this.runtime = runtime;
        Bindings = bindings;
    }

    public KeyBindings Bindings { get; }

    /// <summary>The panels on screen that wait for the player's answer.</summary>
    public AnswerPanels Panels { get; } = new();

    /// <summary>
    /// True while looking and digging are held: a panel waits for an answer, or an overlay (the pause menu, a
    /// rewarded video) owns the input. Walking goes on, so a player can step out of a stall's zone. A stall's panel
    /// holds nothing until the player asks for its mouse.
    /// </summary>
    public bool Holding => runtime.InputBlocked || Panels.AnyHolding;

    /// <summary>Set while the screen's focus ring sits on a control: the gamepad's A then presses it and picks nothing up.</summary>
    public bool UiHasPadFocus { get; set; }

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

    public static string PadName(GamepadButton b) => b switch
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

    /// <summary>
    /// What to press for an action on the device the player used last: its key, or its gamepad button (A for a
    /// panel's answer that has no button of its own).
    /// </summary>
    public string HintFor(GameAction action) =>
        runtime.Input.LastDevice == InputDevice.Gamepad ? PadName(Pad(action) ?? GamepadButton.A) : Bindings[action].ShortName;

    /// <summary>An on-screen control asks for the action on this frame.</summary>
    public void Raise(GameAction action)
    {
        if (raisedFrame != runtime.Clock.FrameCount)
        {
            raised.Clear();
            raisedFrame = runtime.Clock.FrameCount;
        }
        raised.Add(action);
    }

    /// <summary>
    /// A key the screen's focus used on this frame (Enter pressing the focused control): the action bound to it does
    /// not fire as well, so one press gives one answer.
    /// </summary>
    public void Consume(Key key)
    {
        if (consumedFrame != runtime.Clock.FrameCount)
        {
            consumed.Clear();
            consumedFrame = runtime.Clock.FrameCount;
        }
        consumed.Add(key);
    }

    private bool IsConsumed(InputBinding binding) =>
        !binding.IsMouse && consumedFrame == runtime.Clock.FrameCount && consumed.Contains(binding.Key);

    /// <summary>An on-screen control holds the action down (the jetpack's button) or lets it go.</summary>
    public void SetHeld(GameAction action, bool held) => heldOnScreen[(int)action] = held;

    public bool Pressed(GameAction action)
    {
        if (raisedFrame == runtime.Clock.FrameCount && raised.Contains(action)) return true;
        var input = runtime.Input;
        var binding = Bindings[action];
        if ((!binding.IsMouse || input.CursorLocked) && !IsConsumed(binding) && Bindings.WasPressed(input, action, arrows: !Panels.AnyHolding)) return true;
        return Pad(action) is { } pad && !(pad == GamepadButton.A && UiHasPadFocus) && PadPressed(input, pad);
    }

    public bool Held(GameAction action)
    {
        if (heldOnScreen[(int)action]) return true;
        var input = runtime.Input;
        var binding = Bindings[action];
        if ((!binding.IsMouse || input.CursorLocked) && Bindings.IsDown(input, action, arrows: !Panels.AnyHolding)) return true;
        return Pad(action) is { } pad && PadDown(input, pad);
    }

    /// <summary>The gamepad's input for an action went down on this frame; a trigger counts once pulled past its point.</summary>
    private bool PadPressed(InputState input, GamepadButton pad) => pad switch
    {
        GamepadButton.RightTrigger => input.WasPadPressed(pad) || input.RightTrigger > TriggerPoint && lastRightTrigger <= TriggerPoint,
        GamepadButton.LeftTrigger => input.WasPadPressed(pad) || input.LeftTrigger > TriggerPoint && lastLeftTrigger <= TriggerPoint,
        _ => input.WasPadPressed(pad),
    };

    private static bool PadDown(InputState input, GamepadButton pad) => pad switch
    {
        GamepadButton.RightTrigger => input.IsPadDown(pad) || input.RightTrigger > TriggerPoint,
        GamepadButton.LeftTrigger => input.IsPadDown(pad) || input.LeftTrigger > TriggerPoint,
        _ => input.IsPadDown(pad),
    };

    void IFrameHook.AfterPhysics(RuntimeCore rt)
    {
        lastLeftTrigger = runtime.Input.LeftTrigger;
        lastRightTrigger = runtime.Input.RightTrigger;
    }
}
