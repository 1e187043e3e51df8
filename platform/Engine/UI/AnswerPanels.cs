using DigSite.Engine.Input;

namespace DigSite.Engine.UI;

/// <summary>
/// The answer panels on screen, oldest first: the last one opened is on top. A panel that holds the view answers the
/// keys before a stall's panel that does not, wherever it lies. Each frame, once the pointer's presses are delivered,
/// the focus moves across the panel that answers, the actions it answers reach it, and the cursor is freed while a
/// panel holds the view and captured again when the last one closes.
/// </summary>
public sealed class AnswerPanels : IActionGate
{
    private readonly InputState input;
    private readonly UiSystem ui;
    private readonly List<AnswerPanel> open = [];
    private readonly PanelCursor cursor;
    private readonly HashSet<Key> usedKeys = [];
    private readonly HashSet<GamepadButton> usedPads = [];
    private long usedFrame = -1;

    internal AnswerPanels(InputState input, UiSystem ui, IUiHost host)
    {
        this.input = input;
        this.ui = ui;
        Focus = new PanelFocus(this, ui);
        cursor = new PanelCursor(host, ui, this);
    }

    /// <summary>The keyboard and gamepad focus of the panels and screens.</summary>
    public PanelFocus Focus { get; }

    public bool AnyOpen
    {
        get
        {
            Prune();
            return open.Count > 0;
        }
    }

    /// <summary>True while a shown panel holds the view and frees the cursor (any but a stall's panel not in use).</summary>
    public bool AnyHolding => Holding is not null;

    public AnswerPanel? Topmost
    {
        get
        {
            Prune();
            return open.Count > 0 ? open[^1] : null;
        }
    }

    /// <summary>The topmost panel that holds the view; none while only stalls' panels not in use are shown.</summary>
    public AnswerPanel? Holding
    {
        get
        {
            Prune();
            for (var i = open.Count - 1; i >= 0; i--)
                if (open[i].HoldsView) return open[i];
            return null;
        }
    }

    /// <summary>The panel whose answers the keys give now: the topmost that holds the view, else the topmost.</summary>
    public AnswerPanel? Answering => Holding ?? Topmost;

    /// <summary>A stall's panel on top that leaves the view with the player: the player may ask for its mouse.</summary>
    public AnswerPanel? Waiting => Answering is { HoldsView: false } p ? p : null;

    /// <summary>Whether <paramref name="panel"/> is shown and is the one the keys answer.</summary>
    public bool IsTopmost(GameObject panel) => Answering?.GameObject == panel;

    /// <summary>
    /// The close key on a panel: the topmost that holds the view closes (a stall's panel in use gives the view back).
    /// False when none holds it, so the key goes on to what it does without a panel.
    /// </summary>
    public bool CloseTopmost()
    {
        if (Holding is not { } top) return false;
        top.CloseNow();
        return true;
    }

    /// <summary>The screen used a key on this frame: the action bound to it does not fire as well.</summary>
    public void UseKey(Key key)
    {
        Stamp();
        usedKeys.Add(key);
    }

    /// <summary>The screen used a gamepad button on this frame (A pressing a control).</summary>
    public void UsePad(GamepadButton button)
    {
        Stamp();
        usedPads.Add(button);
    }

    bool IActionGate.PlayHeld => ui.InputBlocked || AnyHolding;
    bool IActionGate.PanelHasKeys => AnyHolding;
    ActionScope IActionGate.AnsweringScope => Answering?.Scope ?? ActionScope.Anywhere;
    bool IActionGate.PadButtonUsed(GamepadButton button) => usedFrame == input.Frame && usedPads.Contains(button);
    bool IActionGate.KeyUsed(Key key) => usedFrame == input.Frame && usedKeys.Contains(key);

    internal void Opened(AnswerPanel panel)
    {
        open.Remove(panel);
        open.Add(panel);
    }

    internal void Closed(AnswerPanel panel) => open.Remove(panel);

    /// <summary>The panels' part of the frame's input step, after the pointer's presses reached their controls.</summary>
    internal void DeliverInput(InputState input)
    {
        Focus.Step(input);
        Answering?.Deliver();
        cursor.Step(input);
    }

    /// <summary>An overlay owns the input: the focus ring goes until the panels have the keys again.</summary>
    internal void Suspend() => Focus.Drop();

    private void Stamp()
    {
        if (usedFrame == input.Frame) return;
        usedFrame = input.Frame;
        usedKeys.Clear();
        usedPads.Clear();
    }

    // A panel destroyed with its scene never said goodbye.
    private void Prune() => open.RemoveAll(static p => !p.IsAlive || !p.GameObject.ActiveInHierarchy);
}
