using System.Numerics;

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
