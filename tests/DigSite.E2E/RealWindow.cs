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
    private SoundServer? sound;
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
        Until(() => Run("xdpyinfo", ["-display", display], display).Code == 0, 15, "the X server to start");
        // Beside its X server, a sound server of its own: the game plays into a real device, as on a desktop.
        sound = new SoundServer(Path.Combine(DataRoot, "sound"));
    }

    /// <summary>The window's sound server; null once it was taken away.</summary>
    public SoundServer? Sound => sound;

    /// <summary>Starts recording what the game plays.</summary>
    public SoundRecording Record() => (sound ?? throw new InvalidOperationException("no sound server")).Record();

    /// <summary>Takes the sound server away: killed now, and a later launch finds none.</summary>
    public void KillSoundServer()
    {
        sound?.Dispose();
        sound = null;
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
        var opened = Engine.Store.ProgressStoreFactory.Open(DataFolder, new Common.Logger(new Common.ConsoleLogSink(Common.LogLevel.Warning)));
        if (!opened.Store.HasKey("Setting.ProbeUrl")) opened.Store.SetString("Setting.ProbeUrl", ClosedLocalAddress);
        seed?.Invoke(opened.Store);
        opened.Store.Dispose();
    }

    /// <summary>More environment for the game's process (a PATH whose browser opener finds no browser).</summary>
    public Dictionary<string, string> Environment { get; } = [];

    public void Launch()
    {
        Seed();
        logStart = File.Exists(LogFile) ? ReadShared(LogFile).Length : 0;
        var dll = Path.Combine(RepoRoot, "game", "bin", BuildConfiguration, "net10.0", "DigSite.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("Build the game first", dll);
        game = Start("dotnet", [dll], new Dictionary<string, string>
        {
            ["DISPLAY"] = display,
            ["XDG_DATA_HOME"] = DataRoot,
            // With the server taken away the game is pointed at its empty socket, not at whatever else runs here.
            ["PULSE_SERVER"] = sound?.Address ?? "unix:" + Path.Combine(DataRoot, "sound", "native"),
            // The test machine draws two software-rendered windows beside many other builds: a sound buffer of 100 ms,
            // as many desktops keep, rides out the scheduler's hiccups that empty the game's default 20 ms one.
            ["PULSE_LATENCY_MSEC"] = "100",
        }.Concat(Environment).ToDictionary());
        Until(() =>
        {
            var r = Run("xdotool", ["search", "--name", "^Dig Site$"], display);
            window = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return window is not null;
        }, 60, "the game window");
        // The first click may only focus the window: spend it on an empty corner once something is drawn.
        WaitForLog(FirstFramePresented, 60);
        X("mousemove", "--window", window!, "2", "2");
        Press(["mousedown", "1"], ["mouseup", "1"], () => TakesClicks, "the window to take clicks");
    }

    private const string InFront = "Window in front: clicks reach the game.";
    private const string InTheBackground = "Window in the background: a click only brings it back.";

    /// <summary>Whether the game last said that its window takes clicks (not only the focus).</summary>
    public bool TakesClicks => Log() is var log && log.LastIndexOf(InFront, StringComparison.Ordinal) >= log.LastIndexOf(InTheBackground, StringComparison.Ordinal);

    private const string FirstFramePresented = "first frame presented.";

    /// <summary>Waits for a line in this launch's log.</summary>
    public void WaitForLog(string line, double seconds = 30) => WaitForLogCount(line, 1, seconds);

    /// <summary>Waits until the scene's first frame of its <paramref name="visit"/>-th load in this launch is on screen.</summary>
    public void WaitForScene(int index, string name, double seconds = 30, int visit = 1) =>
        WaitForLogCount($"Scene {index} '{name}' {FirstFramePresented}", visit, seconds);

    /// <summary>Waits until a log line has appeared at least <paramref name="count"/> times since this launch.</summary>
    public void WaitForLogCount(string line, int count, double seconds = 30) =>
        Until(() => CountInLog(line) >= count, seconds, $"the log line '{line}' x{count}");

    /// <summary>A condition that holds once the line is in this launch's log once more than now.</summary>
    public Func<bool> Logs(string line)
    {
        var before = CountInLog(line);
        return () => CountInLog(line) > before;
    }

    public int CountInLog(string line)
    {
        var text = Log();
        var count = 0;
        for (var i = text.IndexOf(line, StringComparison.Ordinal); i >= 0; i = text.IndexOf(line, i + line.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    /// <summary>The log of the current launch (the file keeps earlier launches too).</summary>
    public string Log()
    {
        if (!File.Exists(LogFile)) return "";
        var all = ReadShared(LogFile);
        return all.Length > logStart ? all[(int)Math.Min(logStart, all.Length)..] : "";
    }

    private long logStart;

    /// <summary>Clicks at a point of the window, in its pixels.</summary>
    public void ClickAt(int x, int y, Func<bool>? until = null, string? what = null)
    {
        X("mousemove", "--window", window!, x.ToString(), y.ToString());
        MouseButton(until, what);
    }

    /// <summary>Presses and releases the left button where the pointer is (see <see cref="Press"/>).</summary>
    public void MouseButton(Func<bool>? until = null, string? what = null) => Press(["mousedown", "1"], ["mouseup", "1"], until, what);

    /// <summary>
    /// A plain click at a point, press and release back to back as xdotool's click sends them (a touchpad's tap):
    /// both fall between two frames, and the game must still see it. Then waits until <paramref name="until"/> holds.
    /// </summary>
    public void TapAt(int x, int y, Func<bool> until, string what)
    {
        X("mousemove", "--window", window!, x.ToString(), y.ToString(), "click", "1");
        Until(until, 10, what);
    }

    /// <summary>A plain click on the named control (see <see cref="TapAt"/>).</summary>
    public void Tap(int scene, string control, Func<bool> until, string? what = null, Action<HeadlessHost>? prepare = null)
    {
        var p = ControlCentre(scene, control, prepare);
        TapAt((int)p.X, (int)p.Y, until, what ?? $"the plain click on {control} to be seen");
    }

    /// <summary>A plain key tap, press and release back to back (xdotool's key), then a wait for the game's answer.</summary>
    public void TapKey(string key, Func<bool> until, string? what = null)
    {
        X("key", "--window", window!, key);
        Until(until, 10, what ?? $"the tap of {key} to be seen");
    }

    /// <summary>Holds the left button down (a held dig) until <see cref="MouseUp"/>.</summary>
    public void MouseDown() => X("mousedown", "1");

    public void MouseUp() => X("mouseup", "1");

    /// <summary>Moves the pointer by a distance in small steps (mouse look with the cursor captured).</summary>
    public void MoveMouseBy(int dx, int dy, int steps = 10)
    {
        for (var i = 0; i < steps; i++)
        {
            X("mousemove_relative", "--", (dx / steps).ToString(), (dy / steps).ToString());
            // Each step must reach a frame before the next, or the pointer runs into the screen's edge before the
            // captured cursor is put back in the middle.
            Hold(StepMilliseconds);
        }
        // The last step is in the view before whatever comes next (a press, a look at the screen).
        Hold(FrameMilliseconds);
    }

    /// <summary>Holds a key for a while, as a player walking does.</summary>
    public void HoldKey(string key, int milliseconds)
    {
        X("keydown", "--window", window!, key);
        Hold(milliseconds);
        X("keyup", "--window", window!, key);
    }

    // A player's press lasts a few frames; the play-throughs press the same way. (Plain clicks and taps, whose press
    // and release fall between two frames, count as well: InstantInputTests sends those.) A frame is well under this
    // even on software GL.
    private const int FrameMilliseconds = 120;
    private const int StepMilliseconds = 40;

    /// <summary>
    /// Presses, holds for a few frames and releases; then waits until <paramref name="until"/> holds (the game has
    /// answered), or for a few frames more when there is nothing to watch, so the next press is a new one.
    /// </summary>
    private void Press(string[] down, string[] up, Func<bool>? until = null, string? what = null)
    {
        X(down);
        try { Hold(FrameMilliseconds); }
        finally { X(up); }
        if (until is null) Hold(FrameMilliseconds);
        else Until(until, 10, what ?? "the game to answer the press");
    }

    private static void Hold(int milliseconds) => Thread.Sleep(milliseconds);

    /// <summary>Lets the game run on untouched for a span the scenario sets (not a wait for anything: see <see cref="Until"/>).</summary>
    public static void LetRun(TimeSpan span) => Hold((int)span.TotalMilliseconds);

    public float ReadFloat(string key) => Convert.ToSingle(ReadPref(key) ?? 0.0, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Where the named control's centre lies, to click there later without the wait of laying the scene out.</summary>
    public static (int X, int Y) Aim(int scene, string control, Action<HeadlessHost>? prepare = null)
    {
        var p = ControlCentre(scene, control, prepare);
        return ((int)p.X, (int)p.Y);
    }

    /// <summary>Clicks the centre of the named control as the given scene lays it out in a 1280×720 window.</summary>
    public void Click(int scene, string control, Action<HeadlessHost>? prepare = null, Func<bool>? until = null, string? what = null)
    {
        var p = ControlCentre(scene, control, prepare);
        ClickAt((int)p.X, (int)p.Y, until, what ?? $"the click on {control} to be seen");
    }

    /// <summary>Presses a key; held until <paramref name="until"/> holds when given (see <see cref="Press"/>).</summary>
    public void Key(string key, Func<bool>? until = null, string? what = null) =>
        Press(["keydown", "--window", window!, key], ["keyup", "--window", window!, key], until, what ?? $"the key {key} to be seen");

    /// <summary>The text on the X display's clipboard, as another program pasting it would get it.</summary>
    public string Clipboard() => Run("xclip", ["-o", "-selection", "clipboard"], display).Output;

    /// <summary>Saves what the window shows now.</summary>
    public string Screenshot(string step)
    {
        var file = Path.Combine(ScreenshotFolder, $"{Name}-{step}.png");
        Capture(file);
        return file;
    }

    /// <summary>
    /// Waits until two screenshots in a row differ in at most <paramref name="tolerance"/> of their pixels (see
    /// <see cref="ChangedShare"/>): the view has stopped turning and the ground has finished arriving. The dig site
    /// is never quite still (the guide arrow bobs, rain falls), so "still" is a small share of changed pixels, not
    /// none; the smallest turn of the view changes several times as many. The last screenshot is saved as the step.
    /// </summary>
    public string ScreenshotWhenStill(string step, double tolerance = 0.02, double seconds = 15)
    {
        var file = Path.Combine(ScreenshotFolder, $"{Name}-{step}.png");
        var probe = Path.Combine(DataRoot, "still-probe.png");
        Capture(file);
        var last = double.NaN;
        try
        {
            Until(() =>
            {
                Capture(probe);
                last = ChangedShare(file, probe);
                File.Copy(probe, file, overwrite: true);
                return last <= tolerance;
            }, seconds, $"the window to be still for '{step}'");
        }
        catch (TimeoutException e) { throw new TimeoutException($"{e.Message} The last two screenshots differed in {last:P1} of their pixels.", e); }
        finally { File.Delete(probe); }
        return file;
    }

    /// <summary>The share of pixels (0 to 1) whose colour differs by more than a tenth between two screenshots of one size.</summary>
    public static double ChangedShare(string a, string b)
    {
        var r = Run(File.Exists("/usr/bin/compare") ? "/usr/bin/compare" : "compare", ["-metric", "AE", "-fuzz", "10%", a, b, "null:"]);
        var changed = double.Parse(r.Output.Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        var size = Run(File.Exists("/usr/bin/identify") ? "/usr/bin/identify" : "identify", ["-format", "%w %h", a]).Output.Trim().Split(' ');
        return changed / (double.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture) * double.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Waits until a screenshot shows what <paramref name="shows"/> looks for; returns that screenshot, saved as the step.</summary>
    public string ScreenshotWhen(string step, Func<string, bool> shows, string what, double seconds = 10)
    {
        var file = Path.Combine(ScreenshotFolder, $"{Name}-{step}.png");
        Until(() => { Capture(file); return shows(file); }, seconds, what);
        return file;
    }

    /// <summary>A condition on what the window shows now, for <see cref="Until"/> and the presses' waits.</summary>
    public Func<bool> Shows(Func<string, bool> looksRight) => () =>
    {
        var probe = Path.Combine(DataRoot, "shows-probe.png");
        Capture(probe);
        try { return looksRight(probe); }
        finally { File.Delete(probe); }
    };

    private void Capture(string file)
    {
        var r = Run("import", ["-display", display, "-window", window!, file]);
        if (r.Code != 0) throw new InvalidOperationException("screenshot failed: " + r.Output);
    }

    /// <summary>Whether one of the game's cream cards (a stall's panel, an offer, a chooser) covers the rectangle's left margin.</summary>
    public static bool CardShown(string png, ScreenRect card)
    {
        // A strip just inside the left edge: the energy station's buttons start 16 pixels in.
        var margin = MeanColour(png, new ScreenRect(card.X + 4, card.Y + card.Height * 0.3f, 8, card.Height * 0.3f));
        return margin.X > 0.9f && margin.Y > 0.88f && margin.Z > 0.8f;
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

    /// <summary>
    /// From the main menu to the dig site through the play, character and shovel screens, as a new player goes, each
    /// screen waited for until it is on screen. With <paramref name="shots"/>, each screen is saved under that prefix.
    /// </summary>
    public void ToTheDigSite(string? shots = null, int visit = 1)
    {
        void Screen(int index, string name, double seconds)
        {
            WaitForScene(index, name, seconds, visit);
            if (shots is not null) Screenshot(shots + name.ToLowerInvariant().Replace(' ', '-'));
        }
        Screen(SceneList.MainMenu, MenuScene.Name, 20);
        Click(SceneList.MainMenu, "PlayButton");
        Screen(SceneList.CharacterSelection, CharacterScene.Name, 20);
        Click(SceneList.CharacterSelection, "CharacterSelectButton");
        Screen(SceneList.ShovelShop, ShovelShopScene.Name, 20);
        Click(SceneList.ShovelShop, "ShovelPlayButton");
        WaitForScene(SceneList.DigSite, DigSiteScene.Name, 30, visit);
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
        return Compare(["(", a, "-crop", crop, ")", "(", b, "-crop", crop, ")"]);
    }

    /// <summary>How different two whole screenshots are (0 the same, 1 opposite).</summary>
    public static double Difference(string a, string b) => Compare([a, b]);

    private static double Compare(string[] images)
    {
        var r = Run(File.Exists("/usr/bin/compare") ? "/usr/bin/compare" : "compare", ["-metric", "RMSE", .. images, "null:"]);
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
        // Focus and press in one go, as a player's click on a window in the background does.
        Press(["windowfocus", window!, "mousedown", "1"], ["mouseup", "1"], () => TakesClicks, "the window to take clicks again");
    }

    /// <summary>Gives the keyboard focus to another window on the display, as a player switching away does.</summary>
    public void FocusElsewhere()
    {
        var psi = new ProcessStartInfo("xmessage") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-geometry", "+1300+0", "elsewhere" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        other ??= Process.Start(psi);
        string? id = null;
        Until(() => (id = Run("xdotool", ["search", "--name", "^xmessage$"], display).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()) is not null, 10, "the other window");
        X("windowfocus", id!);
        Until(() => !TakesClicks, 5, "the game to see its window in the background");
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

    /// <summary>
    /// The one wait of the real-window tests: asks <paramref name="condition"/> until it holds, for at most
    /// <paramref name="seconds"/>. A store read that meets the game mid-write is asked again.
    /// </summary>
    public static void Until(Func<bool> condition, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        SqliteException? midWrite = null;
        while (true)
        {
            try { if (condition()) return; midWrite = null; }
            catch (SqliteException e) { midWrite = e; /* the game is mid-write; ask again */ }
            if (sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Timed out after {seconds} s waiting for {what}." + (midWrite is null ? "" : $" The store could not be read: {midWrite.Message}"));
            Thread.Sleep(PollMilliseconds);
        }
    }

    private const int PollMilliseconds = 50;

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
        sound?.Dispose();
        // The game's log goes beside the screenshots, so a failed run can be read afterwards.
        try { foreach (var log in Directory.GetFiles(DataFolder, "dig-site.log*")) File.Copy(log, Path.Combine(ScreenshotFolder, $"{Name}-{Path.GetFileName(log)}"), overwrite: true); }
        catch (IOException) { }
        try { Directory.Delete(DataRoot, true); } catch (IOException) { }
    }
}
