namespace DigSite.Engine.Tween;

/// <summary>
/// Advances a runtime's tweens once a frame, after physics, on game time: a tween waits while the game is
/// paused (a rewarded video), so what it animates is seen when play resumes.
/// </summary>
public sealed class TweenRunner : IFrameHook
{
    private readonly List<Tween> tweens = [];
    private readonly List<Tween> snapshot = [];

    /// <summary>The runtime's runner, made and hooked into the frame on first use.</summary>
    public static TweenRunner For(RuntimeCore runtime)
    {
        return runtime.GetOrAddService(() =>
        {
            var runner = new TweenRunner();
            runtime.AddHook(runner);
            return runner;
        });
    }

    /// <summary>Tweens still running.</summary>
    public int ActiveCount => tweens.Count(t => t.IsActive && t.Target.IsAlive);

    internal void Add(Tween tween) => tweens.Add(tween);

    public void AfterPhysics(RuntimeCore runtime)
    {
        if (tweens.Count == 0) return;
        var delta = runtime.Clock.DeltaTime;
        snapshot.Clear();
        snapshot.AddRange(tweens);
        // A completion callback may start new tweens; they begin on the next frame.
        foreach (var t in snapshot) t.Advance(delta);
        tweens.RemoveAll(static t => !t.IsActive);
    }
}
