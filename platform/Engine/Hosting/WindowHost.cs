using System.Numerics;
using DigSite.Common;
using DigSite.Engine.Audio;
using DigSite.Engine.Input;
using DigSite.Engine.Runtime;
using DigSite.Engine.Rendering.Raylib;
using DigSite.Engine.Store;
using Raylib_cs;
using RlKey = Raylib_cs.KeyboardKey;
using GamepadButton = DigSite.Engine.Input.GamepadButton;
using MouseButton = DigSite.Engine.Input.MouseButton;

namespace DigSite.Engine.Hosting;

/// <summary>Opens the game's window and runs the frame loop until the game quits or the window is closed.</summary>
public sealed class WindowHost : IWindowControl
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();
    private static readonly HashSet<int> KeyCodes = AllKeys.Select(k => (int)k).ToHashSet();

    private bool quit;
    private bool vsync = true;
    private int frameCap = 60;
    private bool ignoreNextDelta;
    private bool cursorLocked;
    private ButtonEvents? buttonEvents;

    public string Title { get; init; } = "Dig Site";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>A PNG beside the executable shown as the window's icon, when it is there.</summary>
    public string? IconFile { get; init; }

    public bool Fullscreen
    {
        get => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib_cs.Raylib.IsWindowFullscreen();
        set { if (value != Fullscreen) Raylib_cs.Raylib.ToggleBorderlessWindowed(); }
    }

    public bool VSync
    {
        get => vsync;
        set
        {
            vsync = value;
            if (value) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public int FrameRateCap
    {
        get => frameCap;
        set { frameCap = Math.Clamp(value, 0, 1000); Raylib_cs.Raylib.SetTargetFPS(frameCap); }
    }

    public float MeasuredFps { get; private set; }

    /// <summary>The frame-rate cap the window starts with (0: none).</summary>
    public int InitialFrameCap { get => frameCap; init => frameCap = value; }

    /// <summary>Whether the window starts with vsync.</summary>
    public bool InitialVSync { get => vsync; init => vsync = value; }

    private void SetIcon(Logger log)
    {
        if (IconFile is null) return;
        var path = Path.Combine(AppContext.BaseDirectory, IconFile);
        if (!File.Exists(path)) { log.Warning($"Window icon '{path}' is missing; the window keeps the default icon."); return; }
        var image = Raylib_cs.Raylib.LoadImage(path);
        if (image.Width == 0) { log.Warning($"Window icon '{path}' could not be read."); return; }
        Raylib_cs.Raylib.SetWindowIcon(image);
        Raylib_cs.Raylib.UnloadImage(image);
    }

    /// <summary>Runs the game; returns the process exit code.</summary>
    public int Run(Action<GameRuntime> install, int startScene = 0)
    {
        // The game's log comes first, so the store's findings at opening reach the file like everything after.
        var setup = GameSetup.Open(Engine.DataFolder.Resolve(), new ConsoleLogSink(LogLevel.Warning), logFile: true);
        var log = setup.Log;
        var opened = setup.Opened;
        var fileLog = setup.FileLog;
        if (opened.Status == StoreOpenStatus.RefusedAnotherInstance)
        {
            Console.Error.WriteLine(opened.Message);
            ShowMessageWindow(opened.Message ?? "Dig Site is already running.");
            opened.Store.Dispose();
            fileLog?.Dispose();
            return 3;
        }

        RasteriserThreads.Choose(log);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(vsync ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(Width, Height, Title);
        Raylib_cs.Raylib.SetWindowMinSize(640, 360);
        SetIcon(log);
        Raylib_cs.Raylib.SetExitKey(RlKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(frameCap);
        unsafe { buttonEvents = ButtonEvents.TryHook((nint)Raylib_cs.Raylib.GetWindowHandle(), log); }
        Raylib_cs.Raylib.InitAudioDevice();

        var platform = new DesktopPlatform(() => quit = true, log);
        // A polite stop from the system (logout, a test harness) ends the game the same way as closing the window.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; quit = true; });
        var sound = Raylib_cs.Raylib.IsAudioDeviceReady() ? new RaylibAudioBackend(log) : null;
        if (sound is null) log.Warning("No audio device: the game runs silent.");
        var runtime = setup.MakeRuntime(platform, sound, new RaylibClipboard());
        // The window runs this one game from here to the end: whatever it calls into between frames (drawing, the
        // quit) is this game's.
        using var gameScope = runtime.Enter();
        runtime.SetService<IWindowControl>(this);

        var fontFolder = Path.Combine(AppContext.BaseDirectory, "Fonts");
        var renderer = new RaylibRenderer(runtime, fontFolder);
        GameSetup.Start(runtime, install, startScene);

        var started = Raylib_cs.Raylib.GetTime();
        runtime.TryGetService<IFrameProbe>(out var probe);
        var fpsTimer = 0.0;
        var fpsFrames = 0;
        var fpsReports = 0;
        var presentedLoads = 0;
        var clicksOnlyFocus = false;
        while (!quit && !Raylib_cs.Raylib.WindowShouldClose())
        {
            runtime.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
            runtime.ScreenHeight = Raylib_cs.Raylib.GetScreenHeight();
            runtime.WindowFocused = Raylib_cs.Raylib.IsWindowFocused();
            PollInput(runtime.Input);
            if (runtime.Input.WasKeyPressed(Key.F11)) Fullscreen = !Fullscreen;

            var dt = Raylib_cs.Raylib.GetFrameTime();
            var allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            runtime.RunFrame(dt);
            if (runtime.ClicksOnlyFocus != clicksOnlyFocus)
            {
                // A click that seems to do nothing is often one that only brought the window back: the log says which.
                clicksOnlyFocus = runtime.ClicksOnlyFocus;
                log.Debug(clicksOnlyFocus ? "Window in the background: a click only brings it back." : "Window in front: clicks reach the game.");
            }
            ApplyCursor(runtime.Input);
            runtime.Audio.Update();
            var allocatedBeforeDrawing = GC.GetAllocatedBytesForCurrentThread();
            var drawingStarted = probe is null ? 0 : ThreadClock.Nanoseconds();
            renderer.DrawFrame();
            var drawingTime = probe is null ? 0 : ThreadClock.Nanoseconds() - drawingStarted;
            RaylibRenderer.Present();
            var allocatedAfterDrawing = GC.GetAllocatedBytesForCurrentThread();
            // "Loaded" is when a scene's objects exist; this is when the player can first see and answer it.
            if (runtime.Scenes.LoadCount != presentedLoads)
            {
                presentedLoads = runtime.Scenes.LoadCount;
                log.Debug($"Scene {runtime.Scenes.ActiveSceneIndex} '{runtime.Scenes.ActiveSceneName}' first frame presented.");
            }
            runtime.EndFrame();

            fpsTimer += dt;
            fpsFrames++;
            var elapsed = Raylib_cs.Raylib.GetTime() - started;
            if (probe is not null && !probe.WindowFrame(elapsed, GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart, allocatedAfterDrawing - allocatedBeforeDrawing, drawingTime))
                quit = true;
            if (fpsTimer >= 1.0)
            {
                MeasuredFps = (float)(fpsFrames / fpsTimer);
                if (++fpsReports % 10 == 0) log.Debug($"Frame rate {MeasuredFps:0.0} fps in scene '{runtime.Scenes.ActiveSceneName}'.");
                fpsTimer = 0;
                fpsFrames = 0;
            }
        }

        log.Debug("Dig Site closing.");
        runtime.RaiseQuitting();
        runtime.Dispose();
        renderer.Dispose();
        // A sound device that stopped taking sound (its server went away) may never close: the process ends without it.
        var soundLost = runtime.Audio.Backend is RaylibAudioBackend { HasDevice: false };
        runtime.Audio.Dispose();
        if (!soundLost) Raylib_cs.Raylib.CloseAudioDevice();
        buttonEvents?.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        opened.Store.Flush();
        opened.Store.Dispose();
        if (fileLog is not null) { log.RemoveSink(fileLog); fileLog.Dispose(); }
        return 0;
    }

    private void PollInput(InputState input)
    {
        // A key pressed and let go between two frames is only in raylib's queue of presses: the queue comes first,
        // then each key settles on the state raylib holds now.
        for (var code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
            if (KeyCodes.Contains(code)) input.QueueKeyPress((Key)code);
        foreach (var k in AllKeys) input.SettleKey(k, Raylib_cs.Raylib.IsKeyDown((RlKey)(int)k));
        input.SetMousePosition(Raylib_cs.Raylib.GetMousePosition());
        var delta = Raylib_cs.Raylib.GetMouseDelta();
        if (cursorLocked)
        {
            // The first motion after a capture is the jump to the window centre, not the player's.
            if (ignoreNextDelta) { ignoreNextDelta = delta == Vector2.Zero; }
            else input.AddMouseDelta(delta);
        }
        // The system's button events in order, then each button settles on raylib's state (a release the system made
        // itself when the window lost its focus has no event of its own). With the events hooked, raylib's state only
        // ever settles a release: it can see a press a moment before its event is drained, and taking the press from
        // both would make one click two (the second landing on whatever the first one's answer uncovered).
        buttonEvents?.Drain(input);
        var pressesFromEvents = buttonEvents is not null;
        input.SettleMouseButton(MouseButton.Left, Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left), pressesFromEvents);
        input.SettleMouseButton(MouseButton.Right, Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right), pressesFromEvents);
        input.SettleMouseButton(MouseButton.Middle, Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle), pressesFromEvents);
        input.AddWheel(Raylib_cs.Raylib.GetMouseWheelMove());
        if (Raylib_cs.Raylib.IsGamepadAvailable(0))
        {
            var ls = new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            var rs = new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            var lt = (Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            var rt = (Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            input.SetGamepad(true, ls, rs, lt, rt);
            foreach (var b in PadButtons) input.SetPadButton(b, Raylib_cs.Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)(int)b));
        }
        else input.SetGamepad(false, Vector2.Zero, Vector2.Zero, 0, 0);
        if (!Raylib_cs.Raylib.IsWindowFocused() && input.CursorLocked) input.CursorLocked = false;
        input.BeginFrame();
    }

    private void ApplyCursor(InputState input)
    {
        if (input.CursorLocked == cursorLocked) return;
        cursorLocked = input.CursorLocked;
        if (cursorLocked) { Raylib_cs.Raylib.DisableCursor(); ignoreNextDelta = true; }
        else Raylib_cs.Raylib.EnableCursor();
    }

    private static void ShowMessageWindow(string message)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(720, 200, "Dig Site");
        Raylib_cs.Raylib.SetTargetFPS(30);
        var until = Raylib_cs.Raylib.GetTime() + 8;
        while (!Raylib_cs.Raylib.WindowShouldClose() && Raylib_cs.Raylib.GetTime() < until && !Raylib_cs.Raylib.IsKeyPressed(RlKey.Enter))
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(30, 34, 40, 255));
            Raylib_cs.Raylib.DrawText(WrapForBox(message), 24, 40, 20, Raylib_cs.Color.RayWhite);
            Raylib_cs.Raylib.EndDrawing();
        }
        Raylib_cs.Raylib.CloseWindow();
    }

    private static string WrapForBox(string s)
    {
        var words = s.Split(' ');
        var lines = new List<string>();
        var line = "";
        foreach (var w in words)
        {
            if ((line + " " + w).Length > 60) { lines.Add(line); line = w; }
            else line = line.Length == 0 ? w : line + " " + w;
        }
        lines.Add(line);
        return string.Join("\n", lines);
    }
}
