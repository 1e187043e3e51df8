/*
 * Opens a scene on the headless host, brings one panel or tool into view, and hands the canvas to
 * LabelFit.Misfits, which measures the labels being drawn. The switch sets each panel's active
 * flag directly, so no test has to walk to a stall to see it. Since Misfits skips labels that are
 * not drawn, a panel has to be showing before its check means anything.
 */
using DigSite.Engine.UI;
using DigSite.Game.Tests.Shops;
using DigSite.Input;
using DigSite.Scenes;
using DigSite.Script;

namespace DigSite.Game.Tests.Layout;

/// <summary>
/// The labels of the dig site's HUD and the shop's dialog in a 1280×720 window, measured with the game's own font:
/// every caption stays inside its box and clear of the key cap or button beside it.
/// </summary>
public class LabelFitTests
{
    /// <summary>
    /// Joins every misfit into the failure message, so one run names all the labels that need work.
    /// </summary>
    private static void Fits(List<string> misfits) => Assert.True(misfits.Count == 0, string.Join("\n", misfits));

    public static TheoryData<string> DigSiteStates => new() { "shovel", "dynamite", "drill", "market", "station", "stand", "drill offer", "dynamite offer", "sky", "station's mouse", "milestone" };

    /// <summary>
    /// "shovel" has no case in the switch: it checks the screen as the scene opens it. A new state
    /// needs both a name in DigSiteStates and a case here, or it silently repeats that check.
    /// </summary>
    [Theory]
    [MemberData(nameof(DigSiteStates))]
    public void TheDigSitesLabelsFitTheirBoxes(string state)
    {
        using var f = new SceneFixture(DigSiteScene.Name);
        f.Host.Frames(2);
        var digger = PlayerDigger.InstanceIn(f.Host.Runtime)!;
        switch (state)
        {
            case "dynamite": digger.GetDynamiteDigging(); break;
            case "drill": digger.GetDrillMachine(); break;
            case "market": digger.storePanel.SetActive(true); break;
            case "station": digger.boastButton.SetActive(true); break;
            case "stand": digger.shovel_Shop.SetActive(true); break;
            case "drill offer": digger.drill_Panel.SetActive(true); break;
            case "dynamite offer": digger.dynamite_panel.SetActive(true); break;
            case "sky": digger.select_Env.SetActive(true); break;
            case "station's mouse": digger.boastButton.SetActive(true); digger.boastButton.GetComponent<AnswerPanel>()!.Engage(); break;
            case "milestone": f.Host.Runtime.FindObjectOfType<DigSite.Collection.MilestoneToast>()!.Show(new("complete", "Every kind of gem found: the collection is complete!")); break;
        }
        f.Host.Frames(2);
        // Both canvases are measured before the one assertion, so a misfit in the first does not
        // hide those in the second.
        Fits([.. LabelFit.Misfits(f.Host, f.Host.Find("HudCanvas")!), .. LabelFit.Misfits(f.Host, f.Host.Find("HudDialogCanvas")!)]);
    }

    [Fact]
    public void TheTopBarNamesTheKeyOfEachOfItsControls()
    {
        using var f = new SceneFixture(DigSiteScene.Name);
        f.Host.Frames(2);
        foreach (var (button, action) in new[] { ("MenuButton", GameAction.Menu), ("RetryButton", GameAction.Retry), ("SaveButton", GameAction.Save) })
        {
            var chip = f.Host.Find(button)!.GetComponentInChildren<KeyChip>();
            Assert.NotNull(chip);
            Assert.Equal(action, chip.action);
            Assert.Equal(KeyBindings.Default(action).ShortName, chip.label.Value);
        }
        Fits(LabelFit.Misfits(f.Host, f.Host.Find("HudCanvas")!));
        // The save control's word for a save just made fits beside its key cap too.
        f.Host.PressKey(Engine.Input.Key.F5);
        // Proves the caption has changed before it is measured; otherwise the next line would
        // measure the old word again.
        Assert.Equal("Saved", f.TextOf("SaveButtonText"));
        Fits(LabelFit.Misfits(f.Host, f.Host.Find("HudCanvas")!));
    }

    [Fact]
    public void TheShopsNotEnoughCoinsDialogFits()
    {
        using var f = new SceneFixture(ShovelShopScene.Name);
        f.Host.ClickNamed("ShovelRightButton");
        f.Host.ClickNamed("ShovelBuyButton");
        // A hidden dialog would yield no misfits and pass, so its being shown is asserted first.
        Assert.True(f.Shown("shovelPenal"));
        Fits(LabelFit.Misfits(f.Host, f.Host.Find("shovelPenal")!));
    }
}
