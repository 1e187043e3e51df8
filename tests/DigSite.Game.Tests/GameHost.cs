using DigSite.Engine.Hosting;
using DigSite.Scenes;

namespace DigSite.Game.Tests;

/// <summary>Starts the whole game on the headless host in a fresh data folder.</summary>
internal static class GameHost
{
    public static HeadlessHost Start(string? folder = null, int startScene = SceneList.Splash, Action<Engine.Store.IProgressStore>? seed = null)
    {
        if (seed is not null)
        {
            folder ??= Path.Combine(Path.GetTempPath(), "dig-site-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var opened = Engine.Store.ProgressStoreFactory.Open(folder);
            seed(opened.Store);
            opened.Store.Dispose();
        }
        return new HeadlessHost(SceneList.Install, folder, startScene);
    }

    public static bool Shown(this HeadlessHost host, string objectName) =>
        host.Runtime.Objects.Any(o => o.IsAlive && o.Name == objectName && o.ActiveInHierarchy);
}
