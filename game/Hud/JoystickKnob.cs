/*
 * Each frame places the knob at 64 units per unit of stick value, with Y negated; Set must supply
 * both objects before the first Update.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine.UI;

namespace DigSite.Hud;

/// <summary>Moves the joystick's knob with the stick's deflection.</summary>
public sealed class JoystickKnob : Behaviour
{
    private DragArea stick = null!;
    private RectTransform knob = null!;

    public void Set(DragArea s, RectTransform k) { stick = s; knob = k; }

    protected override void Update()
    {
        var v = stick.Value;
        knob.AnchoredPosition = new Vector2(v.X * 64, -v.Y * 64);
    }
}
