/*
 * Checks the bag's gauge and its limit from stored progress, which is seeded before the scene
 * starts. The gauge must match the store on the first start and again after a retry. The pick test
 * then follows one gem by its identity through a refused pick, a sale and a pick that succeeds.
 */
using DigSite.Art.Models;
using DigSite.Engine.Input;

namespace DigSite.Game.Tests.Site;

/// <summary>The bag after a reload: the gauge tells what the bag holds, and a full bag leaves a gem where it lies.</summary>
public class FullBagTests
{
    /// <summary>
    /// The bag holds five, so the gauge is stored / 5: two gems give 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 0.4f)]
    [InlineData(4f, 0.8f)]
    [InlineData(5f, 1f)]
    public void TheGaugeShowsTheStoredBagAtEveryStart(float stored, float fill)
    {
        using var f = new DigSiteFixture(s => s.SetFloat("DigGems", stored));
        Assert.Equal(fill, f.Manager.gemFillImage.FillAmount, 4);
        f.Manager.RetryGame();
        f.Host.Seconds(4.1f);
        // The retry loads the scene again, so the manager is looked up anew through Reloaded; the
        // old handle belongs to the scene before.
        Assert.Equal(fill, f.Reloaded().Manager.gemFillImage.FillAmount, 4);
    }

    [Fact]
    public void APickIntoAFullBagLeavesTheGemAndSaysTheBagIsFull()
    {
        using var f = new DigSiteFixture(s => s.SetFloat("DigGems", 5f));
        var bagged = new List<GemKind>();
        f.Digger.GemBagged += (k, _) => bagged.Add(k);
        var gem = f.NearestShallow(f.Digger.Position, away: 3f);
        f.OpenAndLookAt(gem);
        var shown = f.Field().Gems().First(g => g.Identity == gem.Identity).Shown!;
        Assert.True(f.Digger.ItemPikBtn.ActiveSelf);

        f.Host.PressKey(Key.E);

        Assert.True(shown.IsAlive && shown.ActiveSelf, "the gem is still there");
        // Store, field and event must agree: a refused pick removes no gem, adds none and reports
        // none.
        Assert.True(f.InField(gem.Identity));
        Assert.Equal(5f, f.Host.Store.GetFloat("DigGems"));
        Assert.Empty(bagged);
        Assert.True(f.Manager.warningText!.ActiveSelf, "the bag-full message shows");
        Assert.Contains(f.Host.Audio.Played, p => p.Clip == "bag_full");

        // Sold, the bag takes it on the next pick.
        f.Manager.SellGemsAndAdd();
        f.Digger.SelectPanelOff();
        f.LookAt(f.At(gem.Identity));
        f.Host.PressKey(Key.E);
        // One, not six: the sale emptied the bag before this pick.
        Assert.Equal(1f, f.Host.Store.GetFloat("DigGems"));
        Assert.Equal([gem.Kind], bagged);
        Assert.False(f.InField(gem.Identity));
    }
}
