namespace DigSite.Engine.Input;

/// <summary>
/// A game's one action layer. An action is pressed or held by its key or mouse button, by its gamepad button or by an
/// on-screen control that raises it; gameplay asks for the action and never for the input behind it. Mouse buttons
/// work the world only while the cursor is captured: a free cursor's clicks belong to the screen. An action of a
/// panel's scope works only while that panel is the one that answers, and an action taken on a frame (the topmost
/// panel took it as its answer) is pressed for nobody else on that frame.
/// </summary>
public class ActionMap<TAction> where TAction : struct, Enum
{
    private readonly InputState input;
    private readonly IActionGate? gate;
    private readonly bool[] raised;
    private readonly bool[] taken;
    private readonly bool[] heldOnScreen;
    private long stamp = -1;

    /// <param name="gate">What the screen says (the interface's answer panels); with none, no panel ever answers, so
    /// actions of a panel's scope never work.</param>
    public ActionMap(InputState input, ActionBindings<TAction> bindings, IActionGate? gate = null)
    {
        this.input = input ?? throw new ArgumentNullException(nameof(input));
        Bindings = bindings ?? throw new ArgumentNullException(nameof(bindings));
        this.gate = gate;
        raised = new bool[bindings.Set.Count];
        taken = new bool[raised.Length];
        heldOnScreen = new bool[raised.Length];
    }

    public ActionBindings<TAction> Bindings { get; }

    public ActionSet<TAction> Actions => Bindings.Set;

    /// <summary>
    /// True while looking and digging are held: a panel waits for an answer, or an overlay (the pause menu, a rewarded
    /// video) owns the input. Walking goes on, so a player can step out of a stall's zone.
    /// </summary>
    public bool Holding => gate?.PlayHeld == true;

    /// <summary>An on-screen control asks for the action on this frame.</summary>
    public void Raise(TAction action)
    {
        Roll();
        raised[Actions.IndexOf(action)] = true;
    }

    /// <summary>An on-screen control holds the action down (a held button) or lets it go.</summary>
    public void SetHeld(TAction action, bool held) => heldOnScreen[Actions.IndexOf(action)] = held;

    /// <summary>The action was given on this frame and is not used up yet: it counts now and for nobody after.</summary>
    public bool Take(TAction action)
    {
        if (!Pressed(action)) return false;
        taken[Actions.IndexOf(action)] = true;
        return true;
    }

    /// <summary>The action was given on this frame: its input went down, or a control raised it.</summary>
    public bool Pressed(TAction action)
    {
        Roll();
        var i = Actions.IndexOf(action);
        var traits = Actions[action];
        if (taken[i] || !Live(traits.Scope)) return false;
        if (raised[i]) return true;
        var binding = Bindings[action];
        if (Reaches(binding) && !(gate is not null && !binding.IsMouse && gate.KeyUsed(binding.Key)) &&
            Bindings.WasPressed(input, action, alternates: gate?.PanelHasKeys != true)) return true;
        return traits.Pad is { } pad && gate?.PadButtonUsed(pad) != true && input.WasPadPressedOrPulled(pad);
    }

    /// <summary>The action is held: its input is down, or an on-screen control holds it.</summary>
    public bool Held(TAction action)
    {
        var traits = Actions[action];
        if (!Live(traits.Scope)) return false;
        if (heldOnScreen[Actions.IndexOf(action)]) return true;
        if (Reaches(Bindings[action]) && Bindings.IsDown(input, action, alternates: gate?.PanelHasKeys != true)) return true;
        return traits.Pad is { } pad && input.IsPadDownOrPulled(pad);
    }

    /// <summary>
    /// What to press for an action on the device the player used last: its key, or its gamepad button (A, which
    /// presses the screen's focused control, for an action that has none of its own).
    /// </summary>
    public string HintFor(TAction action) =>
        input.LastDevice == InputDevice.Gamepad ? GamepadButtonNames.Short(Actions[action].Pad ?? GamepadButton.A) : Bindings[action].ShortName;

    private bool Reaches(InputBinding binding) => !binding.IsMouse || input.CursorLocked;

    private bool Live(ActionScope scope) => scope.IsAnywhere || gate is not null && gate.AnsweringScope == scope;

    // What was raised and taken belongs to one frame.
    private void Roll()
    {
        if (stamp == input.Frame) return;
        stamp = input.Frame;
        Array.Clear(raised);
        Array.Clear(taken);
    }
}
