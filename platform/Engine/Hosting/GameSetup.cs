using DigSite.Common;
using DigSite.Engine.Audio;
using DigSite.Engine.Runtime;
using DigSite.Engine.Store;

namespace DigSite.Engine.Hosting;

/// <summary>
/// How a host puts a game together, in the same order for the window and the headless host: the data folder, the
/// game's log, the progress store (<see cref="Open"/>); then, once the host has made what only it can (a window, a
/// sound device), the runtime with the services every host gives (<see cref="MakeRuntime"/>); last the game's own
/// install and its first scene, run in that game's scope (<see cref="Start"/>).
/// </summary>
public sealed class GameSetup
{
    private GameSetup(string dataFolder, Logger log, StoreOpenResult opened, FileLogSink? fileLog)
    {
        DataFolder = dataFolder;
        Log = log;
        Opened = opened;
        FileLog = fileLog;
    }

    public string DataFolder { get; }
    /// <summary>The game's log from its first line: what the store found at opening is in it too.</summary>
    public Logger Log { get; }
    public StoreOpenResult Opened { get; }
    public IProgressStore Store => Opened.Store;
    /// <summary>The log file in the data folder, when the host asked for one and it could be opened.</summary>
    public FileLogSink? FileLog { get; }

    /// <summary>
    /// Makes the data folder, the game's log over <paramref name="sink"/> (and a file in the folder when
    /// <paramref name="logFile"/> is set), and opens the store there; with <paramref name="persistent"/> off the store
    /// lives in memory. A folder the log file cannot be written in leaves the log on its first sink, said on it.
    /// </summary>
    public static GameSetup Open(string dataFolder, ILogSink sink, bool logFile = false, bool persistent = true)
    {
        var log = new Logger(sink);
        FileLogSink? fileLog = null;
        try
        {
            Directory.CreateDirectory(dataFolder);
            if (logFile)
            {
                fileLog = new FileLogSink(Path.Combine(dataFolder, "dig-site.log"));
                log.AddSink(fileLog);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Dig Site cannot write logs to {dataFolder}: {e.Message}");
        }
        log.Debug($"Dig Site starting; saves and logs in {dataFolder}");
        var opened = persistent
            ? ProgressStoreFactory.Open(dataFolder, log)
            : new StoreOpenResult(new MemoryProgressStore(), StoreOpenStatus.Opened, null);
        return new GameSetup(dataFolder, log, opened, fileLog);
    }

    /// <summary>The runtime over the store, with the host's sound, its clipboard and the note the store left for the player.</summary>
    public GameRuntime MakeRuntime(IPlatformServices platform, IAudioBackend? audio, IClipboard clipboard, int? seed = null)
    {
        var runtime = new GameRuntime(Store, platform, Log, seed) { DataFolder = DataFolder };
        if (audio is not null) runtime.Audio.UseBackend(audio);
        runtime.SetService(clipboard);
        if (Opened.Message is { } note) runtime.SetService(new StartupNotice(note));
        return runtime;
    }

    /// <summary>The game's install and its first scene, in the game's scope: what they register class-wide is this game's.</summary>
    public static void Start(GameRuntime runtime, Action<GameRuntime> install, int? startScene)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(install);
        using var scope = runtime.Enter();
        install(runtime);
        if (startScene is { } s) runtime.Scenes.Start(s);
    }
}
