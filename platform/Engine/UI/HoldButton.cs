/*
 * Merges pointer and key holds into one state and raises Down or Up only when that combined state
 * changes.
 */
using System.Numerics;
using DigSite.Engine.Input;

namespace DigSite.Engine.UI;

/// <summary>A control that reports while it is held down (the jetpack).</summary>
public sealed class HoldButton : PointerTarget
{
    public event Action? Down;
    public event Action? Up;
    public Key Shortcut { get; set; }
    public GamepadButton? PadShortcut { get; set; }
    public bool Held { get; private set; }
    private bool pointerHeld;
    private bool keyHeld;

    internal void SetKeyHeld(bool held) { keyHeld = held; Refresh(); }

    private void Refresh()
    {
        // Either source keeps it held: lifting the pointer while the key is down raises no Up.
        var now = pointerHeld || keyHeld;
        if (now == Held) return;
        Held = now;
        if (Held) Down?.Invoke(); else Up?.Invoke();
    }

    protected internal override void PointerDown(Vector2 position) { if (Interactable) { pointerHeld = true; Refresh(); } }
    /// <summary>
    /// Not gated by Interactable, so a hold begun earlier can still end.
    /// </summary>
    protected internal override void PointerUp(Vector2 position, bool inside) { pointerHeld = false; Refresh(); }
    /// <summary>
    /// Clears both sources before refreshing, so a held control raises Up once.
    /// </summary>
    protected internal override void OnDisable() { pointerHeld = false; keyHeld = false; Refresh(); }
}
