using DigSite.Engine;

namespace DigSite.Scenes;

/// <summary>The build's scene list and the services that live for the whole run.</summary>
public static class SceneList
{
    public const int Splash = 0;
    public const int MainMenu = 1;
    public const int DigSite = 2;

    /// <summary>Registers every scene; the host then starts scene 0.</summary>
    public static void Install(GameRuntime rt)
    {
        GameServices.Install(rt);
        rt.Scenes.Register(new SceneEntry(Splash, SplashScene.Name, SplashScene.Build));
        rt.Scenes.Register(new SceneEntry(MainMenu, MenuScene.Name, MenuScene.Build));
        rt.Scenes.Register(new SceneEntry(DigSite, DigSiteScene.Name, DigSiteScene.Build));
    }
}
