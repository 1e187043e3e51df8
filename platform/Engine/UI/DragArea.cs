using System.Numerics;

namespace DigSite.Engine.UI;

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
