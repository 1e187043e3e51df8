using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.UI;

namespace DigSite.Options;

/// <summary>
/// Keyboard and gamepad use of the screens outside the pause menu. On an answer panel the arrows, Tab and the D-pad
/// move a focus ring across its controls, Enter or A presses the focused one (or the panel's own answer while
/// nothing is focused) and B closes it; Esc closing it is the pause menu's, which owns that key. A stall's panel that
/// leaves the view with the player takes no arrows (they walk); A gives its own answer. On an ordinary
/// screen the D-pad moves the ring across the topmost canvas's buttons, A presses and B presses its close or back
/// control. Using the mouse hides the ring.
/// </summary>
public sealed class UiFocus : Behaviour
{
    public GameObject Ring = null!;
    public PauseMenu Pause = null!;

    private readonly List<Button> candidates = [];
    private Button? focus;
    private bool ringShown;
    private AnswerPanel? panelSeen;
    private PlayerActions actions = null!;

    /// <summary>True while a button holds the focus ring (A then presses it rather than picking up).</summary>
    public bool HasFocus => ringShown && focus is not null && focus.IsAlive && focus.GameObject.ActiveInHierarchy;

    /// <summary>The focused control (the panel's own answer until the player moves the focus).</summary>
    public Button? Focused => focus;

    protected override void Start() => actions = Runtime.Require<PlayerActions>();

    protected override void Update()
    {
        var input = Runtime.Input;
        if (Pause.IsOpen || Runtime.InputBlocked)
        {
            Drop();
            return;
        }
        var top = actions.Panels.Holding;
        if (top != panelSeen)
        {
            panelSeen = top;
            focus = top?.defaultButton;
            ringShown = false;
        }
        if (input.WasMousePressed(MouseButton.Left) || input.MouseDelta != Vector2.Zero) ringShown = false;

        var dir = Direction(input, keys: top is not null);
        if (dir is { } d)
        {
            Collect(top);
            if (focus is not null && !candidates.Contains(focus)) focus = null;
            focus = d == Vector2.Zero ? NextInOrder() : FocusNavigation.Next(candidates, focus, d, b => b.GameObject.GetComponent<RectTransform>()!.ScreenRect);
            ringShown = focus is not null;
        }

        if (top is not null)
        {
            if (input.WasKeyPressed(Key.Enter) || input.WasPadPressed(GamepadButton.A))
            {
                var target = HasFocus ? focus : top.defaultButton;
                if (input.WasKeyPressed(Key.Enter)) actions.Consume(Key.Enter);
                target?.Click();
            }
            else if (input.WasPadPressed(GamepadButton.B)) top.CloseNow();
        }
        else if (actions.Panels.Waiting is { } stall && input.WasPadPressed(GamepadButton.A)) stall.defaultButton?.Click();
        else if (HasFocus && input.WasPadPressed(GamepadButton.A)) focus!.Click();
        else if (input.WasPadPressed(GamepadButton.B)) BackControl()?.Click();

        // On a stall's panel A gives its answer and picks nothing up.
        actions.UiHasPadFocus = HasFocus || actions.Panels.Waiting is not null;
        if (!HasFocus)
        {
            if (Ring.ActiveSelf) Ring.SetActive(false);
            return;
        }
        if (!Ring.ActiveSelf) Ring.SetActive(true);
        FocusHighlight.Place(Ring, focus!.GameObject.GetComponent<RectTransform>()!.ScreenRect);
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

    private void Drop()
    {
        ringShown = false;
        if (actions is not null) actions.UiHasPadFocus = false;
        if (Ring.ActiveSelf) Ring.SetActive(false);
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
        Canvas? topCanvas = null;
        var commands = Runtime.Ui.Commands;
        for (var i = commands.Count - 1; i >= 0; i--)
        {
            var go = commands[i].Source.GameObject;
            if (go.GetComponent<Button>() is not { Interactable: true } b || !go.ActiveInHierarchy || candidates.Contains(b)) continue;
            var canvas = go.GetComponentInParent<Canvas>();
            if (canvas == Ring.GetComponentInParent<Canvas>()) continue;
            topCanvas ??= canvas;
            if (canvas != topCanvas) break;
            candidates.Add(b);
        }
        candidates.Reverse();
    }

    private Button? BackControl()
    {
        Collect(null);
        foreach (var b in candidates)
            if (b.Name.Contains("Close", StringComparison.Ordinal) || b.Name.Contains("Back", StringComparison.Ordinal) || b.Name.EndsWith("NoButton", StringComparison.Ordinal))
                return b;
        return null;
    }
}
