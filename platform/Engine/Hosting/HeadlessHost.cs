using System.Numerics;
using DigSite.Common;
using DigSite.Engine.Audio;
using DigSite.Engine.Input;
using DigSite.Engine.Runtime;
using DigSite.Engine.Store;
using DigSite.Engine.UI;

namespace DigSite.Engine.Hosting;

/// <summary>
/// The same frame loop as the window, without a window, on a fixed step. Tests run frames, press controls
/// through the pointer and read the store from a temporary data folder.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly MemoryLogSink logs = new();
    private readonly List<string> expectedErrors = [];
    private readonly bool ownsFolder;

    public HeadlessHost(Action<GameRuntime> install, string? dataFolder = null, int? startScene = 0, float step = 1f / 60f, int? seed = 1234, bool persistent = true, Action<IProgressStore>? prepareStore = null)
    {
        ownsFolder = dataFolder is null;
        Step = step;
        // The window's order: folder, log, store, runtime, services, then the game itself.
        var setup = GameSetup.Open(dataFolder ?? Path.Combine(Path.GetTempPath(), "dig-site-test-" + Guid.NewGuid().ToString("N")), logs, persistent: persistent);
        DataFolder = setup.DataFolder;
        Log = setup.Log;
        Store = setup.Store;
        OpenStatus = setup.Opened.Status;
        prepareStore?.Invoke(Store);
        Platform = new RecordingPlatform(Log);
        Audio = new SilentAudioBackend();
        Runtime = setup.MakeRuntime(Platform, Audio, Clipboard, seed);
        GameSetup.Start(Runtime, install, startScene);
    }

    public string DataFolder { get; }
    /// <summary>The game's log; it holds exactly this host's lines, its workers' included.</summary>
    public Logger Log { get; }
    public float Step { get; }
    public GameRuntime Runtime { get; }
    public IProgressStore Store { get; }
    public StoreOpenStatus OpenStatus { get; }
    public RecordingPlatform Platform { get; }
    public SilentAudioBackend Audio { get; }
    public MemoryClipboard Clipboard { get; } = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Logs => logs.Lines;
    public InputState Input => Runtime.Input;

    /// <summary>Marks an error line containing <paramref name="fragment"/> as expected by the test.</summary>
    public void ExpectError(string fragment) => expectedErrors.Add(fragment);

    public IEnumerable<string> UnexpectedErrors =>
        logs.Lines.Where(l => l.Level == LogLevel.Error && !expectedErrors.Exists(e => l.Message.Contains(e, StringComparison.Ordinal))).Select(l => l.Message);

    public bool Logged(string exact) => logs.Lines.Any(l => l.Message == exact);
    public int CountLogged(string exact) => logs.Lines.Count(l => l.Message == exact);

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Input.BeginFrame();
            Runtime.RunFrame(Step);
            Runtime.EndFrame();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of unscaled time.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step));

    /// <summary>Runs frames until the condition holds; false when it did not within the bound.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 3600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames();
        }
        return condition();
    }

    /// <summary>Clicks a control the way a player does: pointer over its centre, press, release.</summary>
    public bool Click(Button button)
    {
        Runtime.Ui.Layout();
        var rect = button.GameObject.GetComponent<RectTransform>()?.ScreenRect ?? default;
        var before = button.ClickCount;
        var wasLocked = Input.CursorLocked;
        Input.CursorLocked = false;
        Input.SetMousePosition(rect.Center);
        Input.SetMouseButton(MouseButton.Left, true);
        Frames();
        Input.SetMouseButton(MouseButton.Left, false);
        Frames();
        Input.CursorLocked = wasLocked;
        Input.SetMousePosition(new Vector2(-1, -1));
        return button.ClickCount > before;
    }

    /// <summary>Finds a control by the name of its object (the scene's designer names every control).</summary>
    public Button ButtonNamed(string name) =>
        Runtime.FindObjectsOfType<Button>().FirstOrDefault(b => b.Name == name)
        ?? throw new InvalidOperationException($"No visible button named '{name}' in scene '{Runtime.Scenes.ActiveSceneName}'.");

    public bool ClickNamed(string name) => Click(ButtonNamed(name));

    /// <summary>
    /// A click whose press and release both fall between two frames, at the control's centre, as a quick click or a
    /// touchpad's tap gives; then frames until the queue has played out.
    /// </summary>
    public bool TapClick(Button button)
    {
        Runtime.Ui.Layout();
        var centre = button.GameObject.GetComponent<RectTransform>()?.ScreenRect.Center ?? default;
        var before = button.ClickCount;
        var wasLocked = Input.CursorLocked;
        Input.CursorLocked = false;
        Input.QueueMouseButton(MouseButton.Left, true, centre);
        Input.QueueMouseButton(MouseButton.Left, false, centre);
        // The pointer has already moved on by the time the frame runs: the click still counts where it was pressed.
        Input.SetMousePosition(new Vector2(-1, -1));
        Frames(2);
        Input.CursorLocked = wasLocked;
        return button.ClickCount > before;
    }

    /// <summary>A key pressed and let go between two frames.</summary>
    public void TapKey(Key key)
    {
        Input.QueueKeyPress(key);
        Input.SettleKey(key, false);
        Frames(2);
    }

    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Frames();
        Input.SetKey(key, false);
        Frames();
    }

    public GameObject? Find(string name) => Runtime.Objects.FirstOrDefault(o => o.IsAlive && o.Name == name);

    /// <summary>Ends the run; a logged error that the test did not expect fails it here.</summary>
    public void Dispose()
    {
        var unexpected = UnexpectedErrors.ToList();
        Runtime.Dispose();
        Store.Dispose();
        if (ownsFolder)
        {
            try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (unexpected.Count > 0)
            throw new InvalidOperationException("Unexpected errors were logged:\n" + string.Join("\n", unexpected));
    }
}
