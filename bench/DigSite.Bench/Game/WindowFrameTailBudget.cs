using System.Diagnostics;
using System.Globalization;
using DigSite.Bench.Budget;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Scenes;
using DigSite.Script;

namespace DigSite.Bench.Game;

/// <summary>
/// The dig site in a real window under Xvfb, capped at 60 fps as a player's window is, digging for 40 s with
/// its ground kept: the longest frame over the median frame. A frame that misses its sixtieth of a second
/// shows as a stutter; the cap's own wait is part of every frame, so the median is the cap's frame.
/// </summary>
public sealed class WindowFrameTailBudget : IBudgetCheck
{
    public const int FrameCap = 60;

    // Named apart from the headless ten-minute run's figures, which hold the frame without saving or drawing.
    public string Key => "window_frame_over_median";
    public double Budget => 2;
    public bool HigherIsBetter => false;
    public string Description => $"longest frame of a digging run with saving on, over its median (window capped at {FrameCap} fps)";

    public double Measure()
    {
        var output = RenderBudgetAt.RunWindowChild("dig-frames");
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("frames ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the digging window reported nothing: " + output);
        Console.Error.WriteLine("  " + line);
        var parts = line.Split(' ');
        return double.Parse(parts[^1], CultureInfo.InvariantCulture);
    }

    /// <summary>The child's part: prints "frames N median M max X p999 P cap C ratio R" of the frames after the first seconds.</summary>
    public static int RunWindow()
    {
        var recorder = new FrameRecorder();
        var host = new WindowHost { InitialFrameCap = FrameCap, InitialVSync = false };
        host.Run(rt =>
        {
            rt.SetService<IFrameProbe>(new WindowProbe(quitAfterSeconds: 46));
            // Stored before the scenes are installed: the game applies its stored cap over the window's own.
            rt.Store.SetInt("ConsentAd", 1);
            rt.Store.SetString("Setting.ProbeUrl", "http://127.0.0.1:9/");
            rt.Store.SetInt("Setting.FrameRateCap", FrameCap);
            rt.Store.SetInt("Setting.VSync", 0);
            SceneList.Install(rt);
            rt.AddHook(recorder);
        }, SceneList.DigSite);
        var times = recorder.Steady();
        if (times.Length == 0) return 1;
        var median = Timing.Percentile(times, 0.5);
        var max = times.Max();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames {times.Length} median {median:0.000} max {max:0.000} p999 {Timing.Percentile(times, 0.999):0.000} cap {host.FrameRateCap} ratio {max / median:0.00}"));
        return 0;
    }

    // Digs like a player and times each frame from one hand-over step to the next (a whole frame, drawing included).
    private sealed class FrameRecorder : IFrameHook
    {
        private readonly List<double> times = [];
        private long last;
        private int frame;
        private double started = -1;

        public double[] Steady() => [.. times];

        public void AfterPhysics(RuntimeCore runtime)
        {
            var now = Stopwatch.GetTimestamp();
            if (PlayerDigger.InstanceIn(runtime) is not { } digger || !digger.IsAlive) return;
            var elapsed = runtime.Clock.UnscaledTime;
            if (started < 0) started = elapsed;
            // The first seconds build, upload and warm up; the run is timed after them.
            if (elapsed - started > 4 && last != 0) times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
            DigSiteDigging.Step(digger, frame++);
        }
    }
}
