using System.Diagnostics;
using DigSite.Bench.Budget;
using DigSite.Engine.Hosting;
using DigSite.Scenes;

namespace DigSite.Bench.Game;

internal static class GameScenes
{
    public static HeadlessHost Start(int scene) =>
        new(SceneList.Install, startScene: scene, persistent: false,
            prepareStore: s => s.SetString("Setting.ProbeUrl", "http://127.0.0.1:9/"));

    /// <summary>The median time of one whole headless frame (steps 1–5 and the scene-load step), in milliseconds.</summary>
    public static double MedianFrameMs(HeadlessHost host, Action<int>? perFrame = null, int frames = 1200)
    {
        for (var i = 0; i < 240; i++) { perFrame?.Invoke(i); host.Frames(); }
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            perFrame?.Invoke(i);
            var start = Stopwatch.GetTimestamp();
            host.Frames();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return Timing.Percentile(times, 0.5);
    }
}

/// <summary>The main menu's frame on the headless host (game logic and UI layout, no drawing).</summary>
public sealed class MenuFrameBudget : IBudgetCheck
{
    public string Key => "menu_frame_ms";
    public double Budget => 1.0;
    public bool HigherIsBetter => false;
    public string Description => "headless frame of the main menu, median";

    public double Measure()
    {
        using var host = GameScenes.Start(SceneList.MainMenu);
        return GameScenes.MedianFrameMs(host);
    }
}
