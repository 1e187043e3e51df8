using System.Numerics;
using DigSite.Engine.Input;

namespace DigSite.Engine.UI;

/// <summary>Receives pointer presses, releases and drags that land on its object or a child graphic.</summary>
public abstract class PointerTarget : Component
{
    public bool Interactable { get; set; } = true;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    internal override bool WantsUpdate => false;

    protected internal virtual void PointerDown(Vector2 position) { }
    protected internal virtual void PointerUp(Vector2 position, bool inside) { }
    protected internal virtual void PointerDrag(Vector2 position, Vector2 delta) { }
}

/// <summary>A control bound to one or more operations; a click is a press and release on it.</summary>
public sealed class Button : PointerTarget
{
    private readonly List<Action> onClick = [];

    /// <summary>Pressing this key clicks the button while it is shown and interactable.</summary>
    public Key Shortcut { get; set; }
    public GamepadButton? PadShortcut { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.92f, 0.96f, 1f, 1f);
    public Color PressedTint { get; set; } = new(0.75f, 0.78f, 0.82f, 1f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);
    /// <summary>Played through the UI's click sound when the button is clicked.</summary>
    public bool ClickSound { get; set; } = true;

    public int ClickCount { get; private set; }

    public void AddListener(Action action) => onClick.Add(action);
    public void RemoveAllListeners() => onClick.Clear();
    public int ListenerCount => onClick.Count;

    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;

    /// <summary>Clicks the button as a player would: nothing happens when it is hidden or not interactable.</summary>
    public bool Click()
    {
        if (!IsAlive || !GameObject.ActiveInHierarchy || !Interactable) return false;
        ClickCount++;
        if (ClickSound) Runtime.Ui.RaiseClicked(this);
        foreach (var a in onClick.ToArray())
            Scheduler.Guard(this, "onClick", a);
        return true;
    }

    protected internal override void PointerUp(Vector2 position, bool inside)
    {
        if (inside) Click();
    }
}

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
        var now = pointerHeld || keyHeld;
        if (now == Held) return;
        Held = now;
        if (Held) Down?.Invoke(); else Up?.Invoke();
    }

    protected internal override void PointerDown(Vector2 position) { if (Interactable) { pointerHeld = true; Refresh(); } }
    protected internal override void PointerUp(Vector2 position, bool inside) { pointerHeld = false; Refresh(); }
    protected internal override void OnDisable() { pointerHeld = false; keyHeld = false; Refresh(); }
}

/// <summary>A drag area that turns pointer motion into a vector: the on-screen joystick and the look area.</summary>
public sealed class DragArea : PointerTarget
{
    public bool IsJoystick { get; set; }
    /// <summary>For a joystick: the stick's deflection, each axis in [-1, 1]. For a look area: pixels dragged this frame.</summary>
    public Vector2 Value { get; private set; }
    private Vector2 origin;
    private Vector2 accumulated;

    protected internal override void PointerDown(Vector2 position) { origin = position; Value = Vector2.Zero; }

    protected internal override void PointerDrag(Vector2 position, Vector2 delta)
    {
        if (IsJoystick)
        {
            var radius = MathF.Max(1f, (GameObject.GetComponent<RectTransform>()?.ScreenRect.Width ?? 200f) * 0.4f);
            var v = (position - origin) / radius;
            if (v.Length() > 1f) v = Vector2.Normalize(v);
            Value = new Vector2(v.X, -v.Y);
        }
        else accumulated += delta;
    }

    protected internal override void PointerUp(Vector2 position, bool inside) { if (IsJoystick) Value = Vector2.Zero; }

    /// <summary>Look area: the drag since the last call.</summary>
    public Vector2 TakeDrag()
    {
        var d = accumulated;
        accumulated = Vector2.Zero;
        return d;
    }
}
