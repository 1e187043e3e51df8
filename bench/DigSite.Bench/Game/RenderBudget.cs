using System.Diagnostics;
using DigSite.Bench.Budget;
using DigSite.Engine.Hosting;
using DigSite.Scenes;

namespace DigSite.Bench.Game;

/// <summary>
/// The dig site drawn in a real 1280×720 window under Xvfb's software OpenGL, uncapped, for twelve seconds.
/// Starts its own X server when there is no display.
/// </summary>
public sealed class RenderBudget : IBudgetCheck
{
    public string Key => "render_fps";
    public double Budget => 60;
    public bool HigherIsBetter => true;
    public string Description => "rendered dig site at 1280x720, frames per second";

    public double Measure()
    {
        var output = RunWindowChild("render-fps");
        if (output.Split('\n').LastOrDefault(l => l.StartsWith("window frame", StringComparison.Ordinal)) is { } alloc) Console.Error.WriteLine("  " + alloc);
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("fps ", StringComparison.Ordinal));
        return line is null ? 0 : double.Parse(line[4..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs this program in <paramref name="mode"/> as a child on an X display (its own Xvfb when there is no
    /// reachable one) with a fresh data folder, and returns what it printed.
    /// </summary>
    internal static string RunWindowChild(string mode)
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

    /// <summary>The child's part: the dig site in a window, uncapped; prints "fps N".</summary>
    public static int RunWindow()
    {
        var host = new WindowHost { QuitAfterSeconds = 14, InitialFrameCap = 0, InitialVSync = false };
        // Allocation of the steady window frame, for the report: sampled over the run's later seconds, when
        // the scene has long been built.
        long from = 0, to = 0;
        (long Frames, double Seconds) atFrom = default, atTo = default;
        var sampler = new Thread(() =>
        {
            Thread.Sleep(6000);
            atFrom = host.SteadyFrames;
            from = GC.GetTotalAllocatedBytes(precise: true);
            Thread.Sleep(6000);
            atTo = host.SteadyFrames;
            to = GC.GetTotalAllocatedBytes(precise: true);
        }) { IsBackground = true };
        sampler.Start();
        host.Run(rt =>
        {
            SceneList.Install(rt);
            rt.Store.SetInt("ConsentAd", 1);
            rt.Store.SetString("Setting.ProbeUrl", "http://127.0.0.1:9/");
        }, SceneList.DigSite);
        var (frames, seconds) = host.SteadyFrames;
        sampler.Join();
        var sampledFrames = atTo.Frames - atFrom.Frames;
        if (sampledFrames > 0)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"window frame allocates {(to - from) / 1024.0 / sampledFrames:0.000} KiB"));
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"fps {(seconds > 0 ? frames / seconds : 0):0.0}"));
        return 0;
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
