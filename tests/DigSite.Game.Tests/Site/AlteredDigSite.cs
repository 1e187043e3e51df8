using DigSite.Engine.Runtime;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Scenes;
using DigSite.Pause;

namespace DigSite.Game.Tests.Site;

/// <summary>The dig site as built for the game, then changed by the test before anything in it starts.</summary>
internal static class AlteredDigSite
{
    public static HeadlessHost Start(Action<GameRuntime> alter, string? folder = null) => new(rt =>
    {
        GameServices.Install(rt);
        OptionsServices.Install(rt, new PauseScenes(SceneList.MainMenu, DigSiteScene.Name, [SplashScene.Name, MenuScene.Name]));
        rt.Scenes.Register(new SceneEntry(SceneList.DigSite, DigSiteScene.Name, r =>
        {
            DigSiteScene.Build(r);
            alter(r);
        }));
    }, folder, startScene: SceneList.DigSite, prepareStore: GameHost.Offline);

    /// <summary>Takes the object with a <typeparamref name="T"/> out of the scene: inactive, no lookup finds it and it never starts.</summary>
    public static void Without<T>(GameRuntime rt) where T : Component =>
        (rt.Objects.FirstOrDefault(o => o.GetComponent<T>() is not null) ?? throw new InvalidOperationException($"the dig site has no {typeof(T).Name}")).SetActive(false);
}
