using System.Diagnostics;
using DigSite.Engine;

namespace DigSite.Bench.Game;

/// <summary>Adds up the main-thread time the dig site spends on keeping its ground saved, and its longest frame of it.</summary>
internal sealed class SavingProbe : IFrameProbe
{
    private long ticks;
    private long longest;

    public double Milliseconds => Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds;
    public double LongestFrameMilliseconds => Stopwatch.GetElapsedTime(0, longest).TotalMilliseconds;

    public void SavingFrame(long frameTicks)
    {
        ticks += frameTicks;
        longest = Math.Max(longest, frameTicks);
    }
}
