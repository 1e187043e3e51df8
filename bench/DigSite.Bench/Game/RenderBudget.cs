using System.Diagnostics;
using System.Globalization;
using DigSite.Bench.Budget;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Player;
using DigSite.Scenes;
using DigSite.Script;

namespace DigSite.Bench.Game;

/// <summary>The rendered dig site at the default picture quality (medium).</summary>
public sealed class RenderBudget() : RenderBudgetAt(1, "render_fps", 60);

/// <summary>The rendered dig site at low picture quality.</summary>
public sealed class RenderBudgetLow() : RenderBudgetAt(0, "render_fps_low", 60);

/// <summary>The rendered dig site at high picture quality: the look for faster machines, held to a floor that still plays.</summary>
public sealed class RenderBudgetHigh() : RenderBudgetAt(2, "render_fps_high", 30);

/// <summary>
/// The processor time of every thread of the game (the software rasteriser's included) per rendered frame, in
/// the same run as <c>render_fps</c>: a figure of the work a frame takes, which holds however many of the
/// machine's cores are free.
/// </summary>
public sealed class RenderCpuBudget : IBudgetCheck
{
    public string Key => "render_cpu_total_ms";
    public double Budget => 18;
    public bool HigherIsBetter => false;
    public string Description => "processor time of all threads per rendered frame, dig site at 1280x720, medium, while digging, uncapped";
    public double Measure() => RenderBudgetAt.Runs[1].Value.CpuMs;
}

/// <summary>
/// The dig site drawn in a real 1280×720 window under Xvfb's software OpenGL for twelve seconds, with no
/// frame-rate cap and no vsync (set in the stored settings, which the game applies over the window's own
/// start), while the player digs in front of them and slowly turns. Starts its own X server when there is no
/// display. One run per quality serves every figure of that quality.
/// </summary>
public abstract class RenderBudgetAt(int quality, string key, double budget) : IBudgetCheck
{
    public string Key => key;
    public double Budget => budget;
    public bool HigherIsBetter => true;
    public string Description => $"rendered dig site at 1280x720 while digging, quality {quality}, frames per second, uncapped";

    /// <summary>What one window run at a quality measured; the cap is the one in force when it ended (0: none).</summary>
    internal sealed record Figures(double Fps, double CpuMs, double DrawingMs, int FrameCap);

    internal static readonly Lazy<Figures>[] Runs = [new(() => Run(0)), new(() => Run(1)), new(() => Run(2))];

    public double Measure() => Runs[quality].Value.Fps;

    private static Figures Run(int quality)
    {
        var output = RunWindowChild("render-fps", quality.ToString(CultureInfo.InvariantCulture));
        var lines = output.Split('\n');
        double Read(string prefix) =>
            lines.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)) is { } line
                ? double.Parse(line[prefix.Length..].Split(' ')[0], CultureInfo.InvariantCulture)
                : double.NaN;
        var figures = new Figures(Read("fps "), Read("cpu "), Read("drawing "), (int)Read("cap "));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  quality {quality}: {figures.Fps:0.0} fps with frame-rate cap {(figures.FrameCap == 0 ? "none" : figures.FrameCap.ToString(CultureInfo.InvariantCulture))} and vsync off; processor time {figures.CpuMs:0.0} ms a frame (all threads), the main thread's drawing {figures.DrawingMs:0.00} ms"));
        if (lines.LastOrDefault(l => l.StartsWith("alloc ", StringComparison.Ordinal)) is { } alloc)
            Console.Error.WriteLine($"  quality {quality}: managed allocation in the window {alloc[6..].Trim()} bytes a frame");
        if (figures.FrameCap != 0) throw new InvalidOperationException($"the window ran capped at {figures.FrameCap} fps; its figures would measure the cap");
        return figures;
    }

    /// <summary>
    /// Runs this program in <paramref name="mode"/> as a child on an X display (its own Xvfb when there is no
    /// reachable one) with a fresh data folder, and returns what it printed.
    /// </summary>
    internal static string RunWindowChild(string mode, params string[] arguments)
    {
        Process? xvfb = null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) || !Reachable(display))
        {
            display = ":" + (150 + Environment.ProcessId % 40);
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { display, "-screen", "0", "1600x900x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            xvfb = Process.Start(psi);
            var waited = Stopwatch.StartNew();
            while (!Reachable(display) && waited.Elapsed.TotalSeconds < 15) Thread.Sleep(100);
        }
        var home = Directory.CreateTempSubdirectory("digsite-bench-render-").FullName;
        try
        {
            // The window needs DISPLAY in the process's own environment, so it runs in a child of its own.
            var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
            var info = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (!self.EndsWith("DigSite.Bench", StringComparison.Ordinal)) info.ArgumentList.Add(typeof(RenderBudget).Assembly.Location);
            info.ArgumentList.Add(mode);
            foreach (var a in arguments) info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = display;
            info.Environment["XDG_DATA_HOME"] = home;
            using var child = Process.Start(info)!;
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            return output;
        }
        finally
        {
            if (xvfb is { HasExited: false }) xvfb.Kill(true);
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    /// <summary>The child's part: the dig site in a window, uncapped, digging; prints "fps N", "cpu N", "cap N", "drawing N" (ms) and "alloc N" (bytes a frame).</summary>
    public static int RunWindow(int quality)
    {
        var host = new WindowHost { InitialFrameCap = 0, InitialVSync = false };
        var probe = new WindowProbe(quitAfterSeconds: 14);
        host.Run(rt =>
        {
            rt.SetService<IFrameProbe>(probe);
            // The settings are read when the game installs its scenes: store them first. The game applies its
            // stored frame-rate cap and vsync over the window's own, so they are stored as off too.
            rt.Store.SetInt("ConsentAd", 1);
            rt.Store.SetString("Setting.ProbeUrl", "http://127.0.0.1:9/");
            rt.Store.SetInt("Setting.Quality", quality);
            rt.Store.SetInt("Setting.FrameRateCap", 0);
            rt.Store.SetInt("Setting.VSync", 0);
            SceneList.Install(rt);
            rt.Scenes.SceneLoaded += scene =>
            {
                if (scene.BuildIndex == SceneList.DigSite) rt.Create("BenchDigger").AddComponent<BenchDigger>();
            };
        }, SceneList.DigSite);
        var (frames, seconds) = (probe.Frames, probe.Seconds);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"fps {(seconds > 0 ? frames / seconds : 0):0.0}"));
        Console.WriteLine(string.Create(inv, $"cap {host.FrameRateCap}"));
        Console.WriteLine(string.Create(inv, $"drawing {(frames > 0 ? probe.DrawingThreadNanoseconds / 1e6 / frames : 0):0.000} ms of the main thread a frame"));
        Console.WriteLine(string.Create(inv, $"alloc {(frames > 0 ? probe.AllocatedBytes / (double)frames : 0):0} (drawing {(frames > 0 ? probe.DrawingAllocatedBytes / (double)frames : 0):0})"));
        return 0;
    }

    /// <summary>A player digging at their feet: looks down, presses dig four times a second, turns slowly; energy never runs out.</summary>
    private sealed class BenchDigger : Component
    {
        private float nextDig;
        private int frames;
        private TimeSpan cpuAtStart;
        private double startedAt = -1;
        private bool reported;

        protected internal override void Update()
        {
            // The processor time of all the process's threads (the software rasteriser's too) per frame: a
            // figure of the work a frame takes that holds when other processes share the machine.
            var now = Time.UnscaledTime;
            if (startedAt < 0 && now >= 3) { startedAt = now; cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime; frames = 0; }
            else if (startedAt >= 0 && !reported) frames++;
            if (startedAt >= 0 && !reported && now - startedAt >= 9)
            {
                reported = true;
                var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds;
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"cpu {cpu / Math.Max(1, frames):0.0} ms a frame over {frames} frames"));
            }
            if (PlayerDigger.InstanceIn(Runtime) is not { } digger || !digger.IsAlive) return;
            if (digger.GetComponent<FirstPersonController>() is { } look)
            {
                look.Pitch = -35f;
                look.Yaw += 8f * Time.DeltaTime;
            }
            nextDig -= Time.DeltaTime;
            if (nextDig > 0) return;
            nextDig = 0.25f;
            digger.DigGround();
            digger.ReduceEnergy(-2f);
        }
    }

    private static bool Reachable(string display)
    {
        try
        {
            var psi = new ProcessStartInfo("xdpyinfo") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-display");
            psi.ArgumentList.Add(display);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
