using System.Diagnostics;
using System.Numerics;
using DigSite.Engine.Hosting;
using DigSite.Engine.UI;
using DigSite.Scenes;
using Microsoft.Data.Sqlite;

namespace DigSite.E2E;

/// <summary>
/// The game in a real window on its own X server, driven by real X input. Control positions come from laying
/// the same scene out on the headless host at the window's size, so the test clicks where the player would.
/// </summary>
internal sealed class RealWindow : IDisposable
{
    private static readonly string RepoRoot = FindRepoRoot();
    private readonly Process xvfb;
    private Process? game;
    private readonly string display;
    private string? window;

    public RealWindow(string name)
    {
        Name = name;
        DataRoot = Path.Combine(Path.GetTempPath(), "dig-site-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(DataRoot, "dig-site"));
        ScreenshotFolder = Path.Combine(RepoRoot, "artifacts", "screenshots");
        Directory.CreateDirectory(ScreenshotFolder);
        // The X server picks a free display number itself and tells us which.
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1600x900x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        xvfb = Process.Start(psi)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not start");
        display = ":" + number.Trim();
        WaitFor(() => Run("xdpyinfo", ["-display", display], display).Code == 0, 15, "the X server to start");
    }

    public string Name { get; }
    public string DataRoot { get; }
    public string DataFolder => Path.Combine(DataRoot, "dig-site");
    public string ScreenshotFolder { get; }
    public string LogFile => Path.Combine(DataFolder, "dig-site.log");

    /// <summary>The game's internet probe asks a closed local port: a test never reaches out.</summary>
    public const string ClosedLocalAddress = "http://127.0.0.1:9/";

    /// <summary>Writes store values before the game starts (and always points the probe at a closed local port).</summary>
    public void Seed(Action<Engine.Store.IProgressStore>? seed = null)
    {
        var opened = Engine.Store.ProgressStoreFactory.Open(DataFolder);
        if (!opened.Store.HasKey("Setting.ProbeUrl")) opened.Store.SetString("Setting.ProbeUrl", ClosedLocalAddress);
        seed?.Invoke(opened.Store);
        opened.Store.Dispose();
    }

    public void Launch()
    {
        Seed();
        logStart = File.Exists(LogFile) ? ReadShared(LogFile).Length : 0;
        var dll = Path.Combine(RepoRoot, "game", "bin", BuildConfiguration, "net10.0", "DigSite.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("Build the game first", dll);
        game = Start("dotnet", [dll], new Dictionary<string, string> { ["DISPLAY"] = display, ["XDG_DATA_HOME"] = DataRoot });
        WaitFor(() =>
        {
            var r = Run("xdotool", ["search", "--name", "^Dig Site$"], display);
            window = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return window is not null;
        }, 60, "the game window");
        // The first click may only focus the window: spend it on an empty corner.
        Thread.Sleep(500);
        X("mousemove", "--window", window!, "2", "2");
        X("mousedown", "1");
        Thread.Sleep(100);
        X("mouseup", "1");
    }

    public void WaitForLog(string line, double seconds = 30) =>
        WaitFor(() => File.Exists(LogFile) && ReadShared(LogFile).Contains(line, StringComparison.Ordinal), seconds, $"the log line '{line}'");

    public void WaitForScene(int index, string name, double seconds = 30) => WaitForLog($"Scene {index} '{name}' loaded.", seconds);

    /// <summary>Waits until a log line has appeared at least <paramref name="count"/> times since this launch.</summary>
    public void WaitForLogCount(string line, int count, double seconds = 30) =>
        WaitFor(() => Log().Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal)) >= count, seconds, $"the log line '{line}' x{count}");

    /// <summary>The log of the current launch (the file keeps earlier launches too).</summary>
    public string Log()
    {
        if (!File.Exists(LogFile)) return "";
        var all = ReadShared(LogFile);
        return all.Length > logStart ? all[(int)Math.Min(logStart, all.Length)..] : "";
    }

    private long logStart;

    /// <summary>Clicks at a point of the window, in its pixels.</summary>
    public void ClickAt(int x, int y)
    {
        X("mousemove", "--window", window!, x.ToString(), y.ToString());
        Thread.Sleep(120);
        MouseButton();
    }

    /// <summary>Presses and releases the left button where the pointer is, held long enough for a frame to see it.</summary>
    public void MouseButton()
    {
        X("mousedown", "1");
        Thread.Sleep(120);
        X("mouseup", "1");
    }

    /// <summary>Moves the pointer by a distance in small steps (mouse look with the cursor captured).</summary>
    public void MoveMouseBy(int dx, int dy, int steps = 10)
    {
        for (var i = 0; i < steps; i++)
        {
            X("mousemove_relative", "--", (dx / steps).ToString(), (dy / steps).ToString());
            Thread.Sleep(40);
        }
    }

    public void HoldKey(string key, int milliseconds)
    {
        X("keydown", "--window", window!, key);
        Thread.Sleep(milliseconds);
        X("keyup", "--window", window!, key);
    }

    public float ReadFloat(string key) => Convert.ToSingle(ReadPref(key) ?? 0.0, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Clicks the centre of the named control as the given scene lays it out in a 1280×720 window.</summary>
    public void Click(int scene, string control, Action<HeadlessHost>? prepare = null)
    {
        var p = ControlCentre(scene, control, prepare);
        X("mousemove", "--window", window!, ((int)p.X).ToString(), ((int)p.Y).ToString());
        Thread.Sleep(150);
        // Held for a few frames: the game reads the button once a frame, and a press and release inside one frame is lost.
        X("mousedown", "1");
        Thread.Sleep(120);
        X("mouseup", "1");
        Thread.Sleep(250);
    }

    public void Key(string key)
    {
        X("keydown", "--window", window!, key);
        Thread.Sleep(120);
        X("keyup", "--window", window!, key);
        Thread.Sleep(200);
    }

    public string Screenshot(string step)
    {
        var file = Path.Combine(ScreenshotFolder, $"{Name}-{step}.png");
        Thread.Sleep(300);
        var r = Run("import", ["-display", display, "-window", window!, file]);
        if (r.Code != 0) throw new InvalidOperationException("screenshot failed: " + r.Output);
        return file;
    }

    /// <summary>Average brightness and colourfulness of a screenshot, to tell a drawn screen from a black one.</summary>
    public static (double Mean, double Spread) Measure(string png)
    {
        var r = Run(File.Exists("/usr/bin/convert") ? "/usr/bin/convert" : "convert", [png, "-colorspace", "RGB", "-format", "%[fx:mean] %[fx:standard_deviation]", "info:"]);
        var parts = r.Output.Trim().Split(' ');
        return (double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A screenshot's pixels, 8-bit RGB rows from the top.</summary>
    public sealed record Image(int Width, int Height, byte[] Rgb);

    public static Image Pixels(string png)
    {
        var convert = File.Exists("/usr/bin/convert") ? "/usr/bin/convert" : "convert";
        var size = Run(convert, [png, "-format", "%w %h", "info:"]).Output.Trim().Split(' ');
        var raw = Path.Combine(Path.GetTempPath(), "dig-site-e2e-" + Guid.NewGuid().ToString("N") + ".rgb");
        try
        {
            var r = Run(convert, [png, "-alpha", "off", "-depth", "8", "rgb:" + raw]);
            if (r.Code != 0) throw new InvalidOperationException("could not read the screenshot: " + r.Output);
            return new Image(int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture), File.ReadAllBytes(raw));
        }
        finally { File.Delete(raw); }
    }

    /// <summary>From the main menu to the dig site through the play, character and shovel screens, as a new player goes.</summary>
    public void ToTheDigSite()
    {
        WaitForScene(SceneList.MainMenu, MenuScene.Name, 20);
        Thread.Sleep(600);
        Click(SceneList.MainMenu, "PlayButton");
        WaitForScene(SceneList.CharacterSelection, CharacterScene.Name, 20);
        Thread.Sleep(600);
        Click(SceneList.CharacterSelection, "CharacterSelectButton");
        WaitForScene(SceneList.ShovelShop, ShovelShopScene.Name, 20);
        Thread.Sleep(600);
        Click(SceneList.ShovelShop, "ShovelPlayButton");
        WaitForScene(SceneList.DigSite, DigSiteScene.Name, 30);
        Thread.Sleep(3000);
    }

    public void Close(double seconds = 30)
    {
        if (game is null) return;
        Run("kill", ["-TERM", game.Id.ToString()]);
        if (!game.WaitForExit(TimeSpan.FromSeconds(seconds))) { game.Kill(true); throw new TimeoutException("the game did not quit"); }
        game = null;
    }

    /// <summary>Ends the game the way a crash or a power cut does: SIGKILL, no chance to save.</summary>
    public void KillHard()
    {
        if (game is null) return;
        Run("kill", ["-KILL", game.Id.ToString()]);
        if (!game.WaitForExit(TimeSpan.FromSeconds(10))) throw new TimeoutException("the game did not die");
        game = null;
    }

    /// <summary>How different two screenshots are inside a centred box (0 the same, 1 opposite), by ImageMagick.</summary>
    public static double Difference(string a, string b, int width, int height)
    {
        var crop = $"{width}x{height}+{(1280 - width) / 2}+{(720 - height) / 2}";
        var r = Run(File.Exists("/usr/bin/compare") ? "/usr/bin/compare" : "compare", ["-metric", "RMSE", "(", a, "-crop", crop, ")", "(", b, "-crop", crop, ")", "null:"]);
        // Prints "absolute (normalised)"; the exit code is 1 when the images differ at all.
        var open = r.Output.IndexOf('(');
        return double.Parse(r.Output[(open + 1)..r.Output.IndexOf(')', open)], System.Globalization.CultureInfo.InvariantCulture);
    }

    public int? ExitCode => game is { HasExited: true } ? game.ExitCode : null;

    public long ReadInt(string key) => (long)(ReadPref(key) ?? 0L);

    /// <summary>One number from the game's telemetry database.</summary>
    public long Telemetry(string sql)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(DataFolder, "telemetry.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public object? ReadPref(string key)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(DataFolder, "progress.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    private static Vector2 ControlCentre(int scene, string control, Action<HeadlessHost>? prepare) => ControlRect(scene, control, prepare).Center;

    /// <summary>Where the named object lies as the given scene lays it out in a 1280×720 window.</summary>
    public static ScreenRect ControlRect(int scene, string control, Action<HeadlessHost>? prepare = null)
    {
        using var host = new HeadlessHost(SceneList.Install, startScene: scene, persistent: false, prepareStore: s => s.SetString("Setting.ProbeUrl", ClosedLocalAddress));
        host.Runtime.ScreenWidth = 1280;
        host.Runtime.ScreenHeight = 720;
        host.Frames(1);
        prepare?.Invoke(host);
        host.Frames(1);
        host.Runtime.Ui.Layout();
        var go = host.Runtime.Objects.FirstOrDefault(o => o.IsAlive && o.Name == control && o.ActiveInHierarchy)
            ?? throw new InvalidOperationException($"no shown object '{control}' in scene {scene}");
        return go.GetComponent<RectTransform>()!.ScreenRect;
    }

    /// <summary>With the game in the background, clicks the named control: the click that brings the window back.</summary>
    public void FocusBackAndClick(int scene, string control, Action<HeadlessHost>? prepare = null)
    {
        var p = ControlCentre(scene, control, prepare);
        X("mousemove", "--window", window!, ((int)p.X).ToString(), ((int)p.Y).ToString());
        Thread.Sleep(150);
        // Focus and press in one go, as a player's click on a window in the background does.
        X("windowfocus", window!, "mousedown", "1");
        Thread.Sleep(120);
        X("mouseup", "1");
        Thread.Sleep(400);
    }

    /// <summary>Gives the keyboard focus to another window on the display, as a player switching away does.</summary>
    public void FocusElsewhere()
    {
        var psi = new ProcessStartInfo("xmessage") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-geometry", "+1300+0", "elsewhere" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        other ??= Process.Start(psi);
        string? id = null;
        WaitFor(() => (id = Run("xdotool", ["search", "--name", "^xmessage$"], display).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()) is not null, 10, "the other window");
        X("windowfocus", id!);
    }

    private Process? other;

    /// <summary>The average red, green and blue (0..1) of a rectangle of a screenshot.</summary>
    public static Vector3 MeanColour(string png, ScreenRect r)
    {
        var crop = $"{(int)r.Width}x{(int)r.Height}+{(int)r.X}+{(int)r.Y}";
        var result = Run(File.Exists("/usr/bin/convert") ? "/usr/bin/convert" : "convert", [png, "-crop", crop, "+repage", "-format", "%[fx:mean.r] %[fx:mean.g] %[fx:mean.b]", "info:"]);
        var parts = result.Output.Trim().Split(' ');
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return new Vector3(float.Parse(parts[0], c), float.Parse(parts[1], c), float.Parse(parts[2], c));
    }

    private void X(params string[] args)
    {
        var r = Run("xdotool", args, display);
        if (r.Code != 0) throw new InvalidOperationException("xdotool " + string.Join(' ', args) + ": " + r.Output);
    }

    private static string BuildConfiguration =>
        typeof(RealWindow).Assembly.Location.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    private static Process Start(string file, string[] args, Dictionary<string, string>? env)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private (int Code, string Output) Run(string file, string[] args, string? disp) => Run(file, args, disp ?? display, 0);

    private static (int Code, string Output) Run(string file, string[] args, string? disp = null, int _ = 0)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (disp is not null) psi.Environment["DISPLAY"] = disp;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    private static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return;
            Thread.Sleep(200);
        }
        throw new TimeoutException($"Timed out after {seconds} s waiting for {what}.");
    }

    private static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(fs);
        return r.ReadToEnd();
    }

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DigSite.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    public void Dispose()
    {
        try { if (other is { HasExited: false }) other.Kill(true); } catch (InvalidOperationException) { }
        try { if (game is { HasExited: false }) game.Kill(true); } catch (InvalidOperationException) { }
        try { if (!xvfb.HasExited) xvfb.Kill(true); } catch (InvalidOperationException) { }
        try { Directory.Delete(DataRoot, true); } catch (IOException) { }
    }
}
