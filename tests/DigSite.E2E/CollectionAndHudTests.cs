using System.Numerics;
using DigSite.Collection;
using DigSite.Engine.Hosting;
using DigSite.Engine.UI;
using DigSite.Scenes;
using DigSite.Pause;

namespace DigSite.E2E;

/// <summary>
/// The gem collection and the dig site's HUD in a real window at 1280×720: the Collection screen after a few finds,
/// from the main menu and from the pause menu; the shop's dialog; the held shovel at rest and in mid-swing; the key
/// hints with dynamite in hand; a stall's panel walked into.
/// </summary>
public class CollectionAndHudTests
{
    // Five kinds found, from the soil down to the stone.
    private const string AFewFinds = "{\"version\":1,\"kinds\":{\"Quartz\":{\"found\":4,\"deepest\":1.6},\"Amber\":{\"found\":2,\"deepest\":2.2},"
        + "\"Garnet\":{\"found\":1,\"deepest\":3.8},\"Emerald\":{\"found\":1,\"deepest\":7.9},\"Ruby\":{\"found\":1,\"deepest\":12.6}},\"sold\":8,"
        + "\"deepest\":{\"kind\":\"Ruby\",\"depth\":12.6},\"milestones\":[\"first-Quartz\",\"depth-1\",\"first-Amber\",\"depth-2\",\"first-Garnet\",\"depth-3\",\"first-Emerald\",\"depth-7\",\"first-Ruby\",\"depth-12\"]}";

    private static readonly string[] Found = ["Quartz", "Amber", "Garnet", "Emerald", "Ruby"];
    private static readonly string[] NotFound = ["Topaz", "Jade", "Opal", "Sapphire", "Diamond", "Moonstone"];

    private static void OpenCollection(HeadlessHost h) => h.Runtime.Require<CollectionScreen>().Open();

    private static void OpenPause(HeadlessHost h)
    {
        h.Runtime.Require<PauseMenu>().Open();
        h.Frames(1);
    }

    // How colourful the picture is in the upper part of a gem's cell: a lit gem against a dark silhouette.
    private static float Colour(string png, ScreenRect cell)
    {
        var picture = new ScreenRect(cell.X + cell.Width * 0.25f, cell.Y + cell.Height * 0.12f, cell.Width * 0.5f, cell.Height * 0.45f);
        var c = RealWindow.MeanColour(png, picture);
        return MathF.Max(c.X, MathF.Max(c.Y, c.Z)) - MathF.Min(c.X, MathF.Min(c.Y, c.Z)) + (c.X + c.Y + c.Z) / 3f;
    }

    // Every gem found shows lit, brighter and more colourful than any silhouette of a kind still to find.
    private static Func<string, bool> ShowsTheShelf(int scene, Action<HeadlessHost> open)
    {
        var lit = Found.Select(k => RealWindow.ControlRect(scene, "CollectionCell" + k, open)).ToList();
        var dark = NotFound.Select(k => RealWindow.ControlRect(scene, "CollectionCell" + k, open)).ToList();
        return png => lit.Min(r => Colour(png, r)) > dark.Max(r => Colour(png, r)) + 0.05f;
    }

    [Fact]
    public void TheCollectionTheShopDialogTheHeldShovelAndTheRelaidLabels()
    {
        using var w = new RealWindow("40-collection");
        w.Seed(s => { s.SetInt("ConsentAd", 1); s.SetString("GemCollection", AFewFinds); });
        w.Launch();

        // The collection from the main menu.
        w.WaitForScene(SceneList.MainMenu, MenuScene.Name, 30);
        w.Click(SceneList.MainMenu, CollectionScreen.ButtonName, until: w.Logs("Collection screen opened."), what: "the collection to open");
        w.ScreenshotWhen("01-collection-from-menu", ShowsTheShelf(SceneList.MainMenu, OpenCollection), "the found gems lit among the silhouettes");
        w.Key("Escape", w.Logs("Collection screen closed."), "Esc to close the collection");

        // The shop's not-enough-coins dialog: the video offer beside its button.
        w.Click(SceneList.MainMenu, "PlayButton");
        w.WaitForScene(SceneList.CharacterSelection, CharacterScene.Name, 20);
        w.Click(SceneList.CharacterSelection, "CharacterSelectButton");
        w.WaitForScene(SceneList.ShovelShop, ShovelShopScene.Name, 20);
        w.Click(SceneList.ShovelShop, "ShovelRightButton", until: w.Logs("Current active obj1"), what: "the step to shovel 1");
        static void AtShovel1(HeadlessHost h) => h.ClickNamed("ShovelRightButton");
        static void InTheDialog(HeadlessHost h) { h.ClickNamed("ShovelRightButton"); h.ClickNamed("ShovelBuyButton"); }
        var dialogCard = RealWindow.ControlRect(SceneList.ShovelShop, "ShovelDialogCard", InTheDialog);
        w.Click(SceneList.ShovelShop, "ShovelBuyButton", AtShovel1);
        w.ScreenshotWhen("02-shop-dialog", png => RealWindow.CardShown(png, dialogCard), "the not-enough-coins dialog");
        w.Click(SceneList.ShovelShop, "ShopDialogOkButton", InTheDialog);
        w.Click(SceneList.ShovelShop, "ShovelLeftButton", AtShovel1);
        w.Click(SceneList.ShovelShop, "ShovelPlayButton");
        w.WaitForScene(SceneList.DigSite, DigSiteScene.Name, 30);

        // The held shovel at rest, then in mid-swing: the blade leaves its place at the lower right.
        var rest = w.ScreenshotWhenStill("03-shovel-at-rest");
        var blade = new ScreenRect(760, 600, 120, 90);
        var atRest = RealWindow.MeanColour(rest, blade);
        w.ClickAt(640, 300);
        // The first motion after the capture is the pointer's jump to the middle, which the game ignores: spend it.
        w.MoveMouseBy(1, 0, steps: 1);
        w.MouseDown();
        try
        {
            w.ScreenshotWhen("04-shovel-mid-swing", png => Vector3.Distance(RealWindow.MeanColour(png, blade), atRest) > 0.08f, "the blade to swing away from its rest");
        }
        finally { w.MouseUp(); }

        // Dynamite in hand: the first key hint says what the dig input does now.
        w.Key("2");
        w.Key("2");
        w.Screenshot("05-throw-dynamite-hint");

        // Back into the shovel stand: its panel shows, the view stays the player's.
        var stand = RealWindow.ControlRect(SceneList.DigSite, "shovel_Shop", h => h.Find("shovel_Shop")!.SetActive(true));
        w.HoldKey("s", 1500);
        w.ScreenshotWhen("06-shovel-stand", png => RealWindow.CardShown(png, stand), "the shovel stand's panel");

        // The collection from the pause menu, over the dig site.
        w.Key("Escape", w.Logs("Pause menu opened."), "the pause menu");
        w.Click(SceneList.DigSite, PauseMenu.CollectionName, OpenPause, w.Logs("Collection screen opened."), "the collection from the pause menu");
        w.ScreenshotWhen("07-collection-from-pause", ShowsTheShelf(SceneList.DigSite, OpenCollection), "the found gems lit among the silhouettes");
        w.Key("Escape", w.Logs("Collection screen closed."), "Esc to close the collection");
        Assert.DoesNotContain("Pause menu closed.", w.Log());
        w.Close();
    }
}
