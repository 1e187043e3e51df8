using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;

namespace DigSite.Showcase;

/// <summary>Turns the showcase's models slowly on real time, so they keep turning while the game is paused.</summary>
public sealed class ShowcaseTurntable : Behaviour
{
    public float DegreesPerSecond = 30f;
    private float angle;

    protected override void Update()
    {
        angle = (angle + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
    }
}
