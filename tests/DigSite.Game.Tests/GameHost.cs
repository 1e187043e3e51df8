using DigSite.Common;
using DigSite.Engine.Hosting;
using DigSite.Scenes;

namespace DigSite.Game.Tests;

/// <summary>Starts the whole game on the headless host in a fresh data folder.</summary>
internal static class GameHost
{
    public static HeadlessHost Start(string? folder = null, int startScene = SceneList.Splash, Action<Engine.Store.IProgressStore>? seed = null, float step = 1f / 60f)
    {
        if (seed is not null) folder = Seed(seed, folder);
        return new HeadlessHost(SceneList.Install, folder, startScene, step, prepareStore: Offline);
    }

    /// <summary>Writes store values into a save folder (a fresh one when none is named) before a game opens it.</summary>
    public static string Seed(Action<Engine.Store.IProgressStore> seed, string? folder = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "dig-site-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Nothing is expected to be said here; whatever is, shows in the test's output.
        var opened = Engine.Store.ProgressStoreFactory.Open(folder, new Logger(new ConsoleLogSink(LogLevel.Warning)));
        seed(opened.Store);
        opened.Store.Dispose();
        return folder;
    }

    /// <summary>The internet probe asks a closed local port, so no test ever reaches out.</summary>
    public const string ClosedLocalAddress = "http://127.0.0.1:9/";

    public static void Offline(Engine.Store.IProgressStore store)
    {
        if (!store.HasKey("Setting.ProbeUrl")) store.SetString("Setting.ProbeUrl", ClosedLocalAddress);
    }

    public static bool Shown(this HeadlessHost host, string objectName) =>
        host.Runtime.Objects.Any(o => o.IsAlive && o.Name == objectName && o.ActiveInHierarchy);
}
