using DigSite.Engine;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;

namespace DigSite.Feedback;

/// <summary>Runs the drill bar down from full to exactly empty over the drill's run while the bar is shown.</summary>
public sealed class DrillBarRunner : Behaviour
{
    public Image bar = null!;
    public float seconds = 8f;

    protected override void Update()
    {
        if (bar.FillAmount <= 0f) return;
        var next = bar.FillAmount - Time.DeltaTime / seconds;
        // The run ends on exactly zero, never on a crumb above it.
        bar.FillAmount = next <= 1e-4f ? 0f : next;
    }
}
