using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.UI;

namespace DigSite.Comfort;

/// <summary>
/// Gamepad use of the ordinary screens: the D-pad moves a focus ring between the shown, pressable buttons of the
/// topmost canvas that has any, A presses the focused one, B presses the screen's close or back control.
/// The pointer or the mouse ends the focus.
/// </summary>
public sealed class GamepadUiFocus : Component
{
    public GameObject Ring = null!;
    public PauseMenu Pause = null!;

    private readonly List<Button> candidates = [];
    private Button? focus;

    /// <summary>True while a button holds the gamepad's focus (A then presses it rather than picking up).</summary>
    public bool HasFocus => focus is not null && focus.IsAlive && focus.GameObject.ActiveInHierarchy;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (Pause.IsOpen || Runtime.InputBlocked || input.WasMousePressed(MouseButton.Left) || input.MouseDelta != Vector2.Zero)
        {
            Drop();
            return;
        }
        Vector2? dir = input.WasPadPressed(GamepadButton.DpadUp) ? new Vector2(0, -1)
            : input.WasPadPressed(GamepadButton.DpadDown) ? new Vector2(0, 1)
            : input.WasPadPressed(GamepadButton.DpadLeft) ? new Vector2(-1, 0)
            : input.WasPadPressed(GamepadButton.DpadRight) ? new Vector2(1, 0)
            : null;
        if (dir is { } d || HasFocus)
        {
            Collect();
            if (focus is not null && !candidates.Contains(focus)) focus = null;
            if (dir is { } move) focus = FocusNavigation.Next(candidates, focus, move, b => b.GameObject.GetComponent<RectTransform>()!.ScreenRect);
        }
        if (HasFocus && input.WasPadPressed(GamepadButton.A)) focus!.Click();
        else if (input.WasPadPressed(GamepadButton.B)) BackControl()?.Click();
        if (!HasFocus) { focus = null; if (Ring.ActiveSelf) Ring.SetActive(false); return; }
        if (!Ring.ActiveSelf) Ring.SetActive(true);
        FocusHighlight.Place(Ring, focus!.GameObject.GetComponent<RectTransform>()!.ScreenRect);
    }

    private void Drop()
    {
        focus = null;
        if (Ring.ActiveSelf) Ring.SetActive(false);
    }

    // The buttons of the frontmost canvas that shows any: a dialog's, not those of the screen beneath it.
    private void Collect()
    {
        candidates.Clear();
        Canvas? top = null;
        var commands = Runtime.Ui.Commands;
        for (var i = commands.Count - 1; i >= 0; i--)
        {
            var go = commands[i].Source.GameObject;
            if (go.GetComponent<Button>() is not { Interactable: true } b || !go.ActiveInHierarchy || candidates.Contains(b)) continue;
            var canvas = go.GetComponentInParent<Canvas>();
            if (canvas == Ring.GetComponentInParent<Canvas>()) continue;
            top ??= canvas;
            if (canvas != top) break;
            candidates.Add(b);
        }
        candidates.Reverse();
    }

    private Button? BackControl()
    {
        Collect();
        foreach (var b in candidates)
            if (b.Name.Contains("Close", StringComparison.Ordinal) || b.Name.Contains("Back", StringComparison.Ordinal) || b.Name.EndsWith("NoButton", StringComparison.Ordinal))
                return b;
        return null;
    }
}
