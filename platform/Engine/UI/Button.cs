using System.Numerics;
using DigSite.Engine.Input;

namespace DigSite.Engine.UI;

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
        if (ClickSound) Runtime.Require<UiSystem>().RaiseClicked(this);
        foreach (var a in onClick.ToArray())
            Scheduler.Guard(this, "onClick", a);
        return true;
    }

    protected internal override void PointerUp(Vector2 position, bool inside)
    {
        if (inside) Click();
    }
}
