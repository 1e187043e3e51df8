/*
 * Sweeps the ring's fill from 0.15 to 0.85 and back every 1.2 seconds of unscaled time, without
 * rotating it.
 */
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;

namespace DigSite.Ui;

/// <summary>Turns the loading ring.</summary>
public sealed class Spinner : Behaviour
{
    public Image? Ring;

    protected override void Update()
    {
        if (Ring is null) return;
        var t = (float)(Time.UnscaledTime % 1.2) / 1.2f;
        Ring.FillAmount = 0.15f + 0.7f * MathF.Abs(MathF.Sin(t * MathF.PI));
    }
}
