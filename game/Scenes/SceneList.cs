using DigSite.Pause;
using DigSite.Engine.Runtime;

namespace DigSite.Scenes;

/// <summary>The build's scene list and the services that live for the whole run.</summary>
public static class SceneList
{
    public const int Splash = 0;
    public const int MainMenu = 1;
    /// <summary>The scene the menu's play button opens.</summary>
    public const int CharacterSelection = 2;
    public const int ShovelShop = 3;
    public const int DigSite = 4;

    /// <summary>Registers every scene; the host then starts scene 0.</summary>
    public static void Install(GameRuntime rt)
    {
        GameServices.Install(rt);
        Ui.ButtonSounds.Install(rt);
        Ui.LinkNotice.Install(rt);
        OptionsServices.Install(rt, new PauseScenes(MainMenu, DigSiteScene.Name, [SplashScene.Name, MenuScene.Name]));
        Collection.CollectionServices.Install(rt);
        rt.Scenes.Register(new SceneEntry(Splash, SplashScene.Name, SplashScene.Build));
        rt.Scenes.Register(new SceneEntry(MainMenu, MenuScene.Name, MenuScene.Build));
        rt.Scenes.Register(new SceneEntry(CharacterSelection, CharacterScene.Name, CharacterScene.Build));
        rt.Scenes.Register(new SceneEntry(ShovelShop, ShovelShopScene.Name, ShovelShopScene.Build));
        rt.Scenes.Register(new SceneEntry(DigSite, DigSiteScene.Name, DigSiteScene.Build));
    }
}
