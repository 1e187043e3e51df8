using System.Numerics;
using DigSite.Engine.Input;

namespace DigSite.Engine.UI;

/// <summary>
/// Keyboard and gamepad use of the panels and of the screens that have no focus of their own. On a panel that holds
/// the view the arrows, Tab and the D-pad move a focus ring across its controls, Enter or A presses the focused one
/// (or the panel's own answer while nothing is focused) and B closes it. A stall's panel that leaves the view with the
/// player takes no arrows (they walk); A gives its own answer. On an ordinary screen the D-pad moves the ring across
/// the topmost canvas's buttons, A presses and B presses its back control. Using the mouse hides the ring.
/// </summary>
public sealed class PanelFocus
{
    private readonly AnswerPanels panels;
    private readonly UiSystem ui;
    private readonly List<Button> candidates = [];
    private Button? focus;
    private bool ringShown;
    private AnswerPanel? panelSeen;

    internal PanelFocus(AnswerPanels panels, UiSystem ui)
    {
        this.panels = panels;
        this.ui = ui;
    }

    /// <summary>The ring drawn around the focused control; its canvas's own buttons are not the screens' to walk.</summary>
    public GameObject? Ring { get; set; }

    /// <summary>Picks a screen's back or close control, which B presses; with none, B does nothing on a screen.</summary>
    public Func<Button, bool>? IsBackControl { get; set; }

    /// <summary>True while a button holds the focus ring (A then presses it rather than doing anything else).</summary>
    public bool HasFocus => ringShown && focus is not null && focus.IsAlive && focus.GameObject.ActiveInHierarchy;

    /// <summary>The focused control (the panel's own answer until the player moves the focus).</summary>
    public Button? Focused => focus;

    internal void Step(InputState input)
    {
        var top = panels.Holding;
        if (top != panelSeen)
        {
            panelSeen = top;
            focus = top?.DefaultButton;
            ringShown = false;
        }
        if (input.WasMousePressed(MouseButton.Left) || input.MouseDelta != Vector2.Zero) ringShown = false;

        if (Direction(input, keys: top is not null) is { } d)
        {
            Collect(top);
            if (focus is not null && !candidates.Contains(focus)) focus = null;
            focus = d == Vector2.Zero ? NextInOrder() : FocusNavigation.Next(candidates, focus, d, static b => b.GameObject.GetComponent<RectTransform>()!.ScreenRect);
            ringShown = focus is not null;
        }

        var a = input.WasPadPressed(GamepadButton.A);
        if (top is not null)
        {
            var enter = input.WasKeyPressed(Key.Enter);
            if (enter || a)
            {
                var target = HasFocus ? focus : top.DefaultButton;
                if (enter) panels.UseKey(Key.Enter);
                if (a) panels.UsePad(GamepadButton.A);
                target?.Click();
            }
            else if (input.WasPadPressed(GamepadButton.B)) top.CloseNow();
        }
        else if (panels.Waiting is { } stall && a) Press(stall.DefaultButton);
        else if (HasFocus && a) Press(focus);
        else if (input.WasPadPressed(GamepadButton.B)) BackControl()?.Click();
        ShowRing();
    }

    internal void Drop()
    {
        ringShown = false;
        if (Ring is { IsAlive: true, ActiveSelf: true }) Ring.SetActive(false);
    }

    private void Press(Button? button)
    {
        panels.UsePad(GamepadButton.A);
        button?.Click();
    }

    private void ShowRing()
    {
        if (Ring is null || !Ring.IsAlive) return;
        if (!HasFocus)
        {
            if (Ring.ActiveSelf) Ring.SetActive(false);
            return;
        }
        if (!Ring.ActiveSelf) Ring.SetActive(true);
        FocusRing.Place(Ring, focus!.GameObject.GetComponent<RectTransform>()!.ScreenRect);
    }

    // Zero means "the next control in order" (Tab).
    private static Vector2? Direction(InputState input, bool keys)
    {
        if (input.WasPadPressed(GamepadButton.DpadUp) || keys && input.WasKeyPressed(Key.Up)) return new Vector2(0, -1);
        if (input.WasPadPressed(GamepadButton.DpadDown) || keys && input.WasKeyPressed(Key.Down)) return new Vector2(0, 1);
        if (input.WasPadPressed(GamepadButton.DpadLeft) || keys && input.WasKeyPressed(Key.Left)) return new Vector2(-1, 0);
        if (input.WasPadPressed(GamepadButton.DpadRight) || keys && input.WasKeyPressed(Key.Right)) return new Vector2(1, 0);
        if (keys && input.WasKeyPressed(Key.Tab)) return Vector2.Zero;
        return null;
    }

    private Button? NextInOrder()
    {
        if (candidates.Count == 0) return null;
        var at = focus is null || !ringShown ? (focus is null ? -1 : candidates.IndexOf(focus) - 1) : candidates.IndexOf(focus);
        return candidates[(at + 1 + candidates.Count) % candidates.Count];
    }

    // A panel's own controls; otherwise the buttons of the frontmost canvas that shows any, not those of the screen beneath.
    private void Collect(AnswerPanel? panel)
    {
        if (panel is not null)
        {
            panel.CollectControls(candidates);
            return;
        }
        candidates.Clear();
        var ringCanvas = Ring is { IsAlive: true } ring ? ring.GetComponentInParent<Canvas>() : null;
        Canvas? topCanvas = null;
        var commands = ui.Commands;
        for (var i = commands.Count - 1; i >= 0; i--)
        {
            var go = commands[i].Source.GameObject;
            if (go.GetComponent<Button>() is not { Interactable: true } b || !go.ActiveInHierarchy || candidates.Contains(b)) continue;
            var canvas = go.GetComponentInParent<Canvas>();
            if (ringCanvas is not null && canvas == ringCanvas) continue;
            topCanvas ??= canvas;
            if (canvas != topCanvas) break;
            candidates.Add(b);
        }
        candidates.Reverse();
    }

    private Button? BackControl()
    {
        if (IsBackControl is null) return null;
        Collect(null);
        foreach (var b in candidates)
            if (IsBackControl(b)) return b;
        return null;
    }
}
