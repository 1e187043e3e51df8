using System.Numerics;
using DigSite.Engine.Input;

namespace DigSite.Engine.UI;

/// <summary>
/// Drives one screen while it holds the game's input (a menu's page over the paused game): pointer presses and
/// slider drags, the arrows, Tab and the D-pad between controls, Enter/Space/A to press, Esc/B to go back.
/// </summary>
public sealed class ModalFocus
{
    private static readonly Color Plain = Color.White;
    private FocusItem? pressed;
    private IFocusSlider? dragging;
    private Vector2 lastPointer = new(-1, -1);
    private readonly List<FocusItem> usable = [];

    public FocusItem? Focus { get; set; }
    /// <summary>True while the keyboard or the gamepad moved the focus last, so the focus ring shows.</summary>
    public bool ShowRing { get; private set; }

    /// <summary>A new screen: nothing pressed or focused. A keyboard or gamepad player keeps the ring, on the first control.</summary>
    public void Reset()
    {
        pressed = null;
        dragging = null;
        Focus = null;
    }

    /// <summary>The menu closed: the next opening starts with the pointer in charge.</summary>
    public void Forget()
    {
        Reset();
        ShowRing = false;
    }

    public void Drive(InputState input, IReadOnlyList<FocusItem> items, Action back)
    {
        usable.Clear();
        foreach (var i in items) if (i.Usable) usable.Add(i);
        if (Focus is not null && !usable.Contains(Focus)) Focus = null;
        if (Focus is null && ShowRing && usable.Count > 0) Focus = usable[0];

        var pointer = input.MousePosition;
        FocusItem? under = null;
        foreach (var i in usable) if (i.Rect.Contains(pointer)) under = i;
        if (pointer != lastPointer && under is not null) { Focus = under; ShowRing = false; }
        lastPointer = pointer;

        if (input.WasMousePressed(MouseButton.Left))
        {
            pressed = under;
            if (under?.Slider is { } s) { dragging = s; s.SetFromScreenX(pointer.X); }
        }
        else if (dragging is not null && input.IsMouseDown(MouseButton.Left)) dragging.SetFromScreenX(pointer.X);
        if (!input.IsMouseDown(MouseButton.Left))
        {
            var released = pressed;
            pressed = null;
            dragging = null;
            Tint(under);
            if (released is not null && released == under && released.Button is { } b) { b.Click(); return; }
        }

        Vector2? direction = null;
        if (input.WasKeyPressed(Key.Up) || input.WasPadPressed(GamepadButton.DpadUp)) direction = new Vector2(0, -1);
        if (input.WasKeyPressed(Key.Down) || input.WasPadPressed(GamepadButton.DpadDown)) direction = new Vector2(0, 1);
        if (input.WasKeyPressed(Key.Left) || input.WasPadPressed(GamepadButton.DpadLeft)) direction = Sideways(-1);
        if (input.WasKeyPressed(Key.Right) || input.WasPadPressed(GamepadButton.DpadRight)) direction = Sideways(1);
        if (direction is { } d)
        {
            ShowRing = true;
            if (d != Vector2.Zero) Focus = FocusNavigation.Next(usable, Focus, d, i => i.Rect);
        }
        if (input.WasKeyPressed(Key.Tab) && usable.Count > 0)
        {
            ShowRing = true;
            var at = Focus is null ? -1 : usable.IndexOf(Focus);
            Focus = usable[(at + 1) % usable.Count];
        }
        Tint(under);

        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasPadPressed(GamepadButton.A))
        {
            ShowRing = true;
            if (Focus is null && usable.Count > 0) Focus = usable[0];
            else if (Focus?.Button is { } b) { b.Click(); return; }
            else Focus?.TryAdjust(1);
        }
        if (input.WasKeyPressed(Key.Escape) || input.WasPadPressed(GamepadButton.B)) back();
    }

    // Left and right step a slider or a switch in focus; otherwise they move the focus.
    private Vector2 Sideways(int direction)
    {
        if (Focus is not null && Focus.TryAdjust(direction)) return Vector2.Zero;
        return new Vector2(direction, 0);
    }

    private void Tint(FocusItem? under)
    {
        foreach (var i in usable)
        {
            if (i.Button is not { } b) continue;
            b.NormalTint = i == pressed && i == under ? b.PressedTint : i == Focus || i == under ? b.HoverTint : Plain;
        }
    }
}
