namespace DigSite.Engine;

/// <summary>Game time: scaled by <see cref="TimeScale"/>; unscaled time keeps running while the game is paused.</summary>
public sealed class Clock
{
    private float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : timeScale;
    }

    /// <summary>Seconds of game time since the runtime started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float unscaledDelta)
    {
        // A stalled frame (a debugger, a window drag) must not teleport the game.
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        unscaledDelta = MathF.Min(unscaledDelta, 0.1f);
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}
