/*
 * Plays the dig site's gem economy through its manager: picking, selling, restarting, and starting
 * from odd stored values. A test opens a DigSiteFixture, whose optional callback writes to the
 * store before the site starts, then calls the manager and compares on-screen text, active objects
 * and stored keys. The guide's progress is kept under directionSet and PrafSet, and the checks tie
 * those numbers to the arrows that are shown.
 */
using DigSite.Script;

namespace DigSite.Game.Tests.Site;

public class BagAndSaleTests
{
    /// <summary>
    /// The bag takes one gem fewer than maxGems: 5 stops at four gems, 6 at five. The gauge counts
    /// fifths whatever the limit, so four gems show 0.8 and only the second row reaches 1.0 and the
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(5f, new[] { 0.2f, 0.4f, 0.6f, 0.8f, 0.8f, 0.8f }, "4 x $50", "$200", false)]
    [InlineData(6f, new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1.0f, 1.0f }, "5 x $50", "$250", true)]
    public void PicksFillTheBagUpToItsLimit(float maxGems, float[] gauge, string count, string value, bool warns)
    {
        using var f = new DigSiteFixture();
        var gm = f.Manager;
        gm.maxGems = maxGems;
        Assert.Equal("0 x $50", gm.counterStone.Value);
        Assert.Equal("$0", gm.totalcountstone.Value);
        var sounds = new List<int>();
        for (var i = 0; i < gauge.Length; i++)
        {
            // Counts the gem clip before and after the pick, so the difference is this pick's
            // sound alone.
            var before = f.Host.Audio.Played.Count(p => p.Clip == "gem");
            gm.AddGems(1, "Ruby");
            sounds.Add(f.Host.Audio.Played.Count(p => p.Clip == "gem") - before);
            Assert.Equal(gauge[i], gm.gemFillImage.FillAmount, 4);
        }
        Assert.Equal(count, gm.counterStone.Value);
        Assert.Equal(value, gm.totalcountstone.Value);
        // Drops the dollar sign to compare the label with the stored number.
        Assert.Equal(float.Parse(value[1..]), f.Host.Store.GetFloat("AllTotal"));
        // A full gauge stops the sound too; a bag below full still plays it when nothing more fits.
        Assert.Equal(warns ? [1, 1, 1, 1, 1, 0] : [1, 1, 1, 1, 1, 1], sounds);
        Assert.Equal(warns, gm.warningText!.ActiveSelf);
        if (warns)
        {
            // 2.9 and then 0.2 seconds bracket the warning's three seconds; once it has gone, the
            // guide stands at stage 2 and points to the sale.
            f.Host.Seconds(2.9f);
            Assert.True(gm.warningText.ActiveSelf);
            f.Host.Seconds(0.2f);
            Assert.False(gm.warningText.ActiveSelf);
            Assert.Equal(2, f.Host.Store.GetInt("directionSet"));
            Assert.True(gm.directionsell.ActiveSelf);
        }
    }

    [Fact]
    public void SaleAddsFiftyAGemAndMovesTheGuideOn()
    {
        using var f = new DigSiteFixture(s => s.SetInt("Coins", 7));
        var gm = f.Manager;
        for (var i = 0; i < 5; i++) gm.AddGems(1, "Gem");
        // Lets more than the warning's three seconds pass, so the guide has moved to selling
        // before the sale. Five gems at 50 on top of 7 coins make 257.
        f.Host.Seconds(3.2f);
        gm.SellGemsAndAdd();
        Assert.Equal(257, f.Host.Store.GetInt("Coins"));
        Assert.Equal("0", gm.counterStone.Value);
        Assert.Equal("$0", gm.totalcountstone.Value);
        Assert.Equal(0f, gm.gemFillImage.FillAmount);
        Assert.Equal(0f, f.Host.Store.GetFloat("DigGems"));
        Assert.False(gm.directionsell.ActiveSelf);
        Assert.True(gm.directionRecover.ActiveSelf);
        Assert.Equal(3, f.Host.Store.GetInt("directionSet"));
        Assert.Equal(2, f.Host.Store.GetInt("PrafSet"));
        // The coin label is read after a frame has run, unlike the stored values checked straight
        // after the sale. Its leading space belongs to the text.
        f.Host.Frames(1);
        Assert.Equal(" 257", gm.totalTxt.Value);
    }

    [Fact]
    public void EnvironmentPanelOpensOnTheFirstAndFourthOfEveryFiveSales()
    {
        using var f = new DigSiteFixture();
        var opened = new List<int>();
        for (var sale = 1; sale <= 11; sale++)
        {
            // Closed before each sale, so an open panel can only come from that sale. Eleven sales
            // cover two full rounds of five and the start of a third.
            f.Digger.select_Env.SetActive(false);
            f.Manager.SellGemsAndAdd();
            if (f.Digger.select_Env.ActiveSelf) opened.Add(sale);
        }
        Assert.Equal([1, 4, 6, 9, 11], opened);
    }

    [Fact]
    public void GuideStagesSurviveARestartOfTheDigSite()
    {
        // Starts from the state after a sale. Loading sets PrafSet back to 1 with both arrows
        // hidden, and the next gem returns directionSet to 1 and shows the way to the sale.
        using var f = new DigSiteFixture(s => { s.SetInt("directionSet", 3); s.SetInt("PrafSet", 2); });
        Assert.Equal(1, f.Host.Store.GetInt("PrafSet"));
        Assert.False(f.Manager.directionsell.ActiveSelf);
        Assert.False(f.Manager.directionRecover.ActiveSelf);
        f.Manager.AddGems(1, "Gem");
        Assert.Equal(1, f.Host.Store.GetInt("directionSet"));
        Assert.True(f.Manager.directionsell.ActiveSelf);

        f.Manager.RetryGame();
        Assert.True(f.Manager.loadingPanel.ActiveSelf);
        f.Host.Seconds(4.1f);
        // The restart builds a new manager, so it must be fetched again; the fixture's reference
        // still points to the old one.
        var again = GameManager.InstanceIn(f.Host.Runtime)!;
        Assert.NotSame(f.Manager, again);
        Assert.Equal(1f, f.Host.Store.GetFloat("DigGems"));
        Assert.Equal("1 x $50", again.counterStone.Value);
        // The gauge starts at the stored bag, not at the scene's empty fill.
        Assert.Equal(0.2f, again.gemFillImage.FillAmount, 4);
    }

    /// <summary>
    /// Negative and NaN bags become empty, a huge one is cut to the five gems that fit, and a
    /// fraction is rounded down to whole gems.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1e30f, 5f)]
    [InlineData(2.5f, 2f)]
    public void ImpossibleStoredBagsAreRepairedWithALogLine(float stored, float used)
    {
        using var f = new DigSiteFixture(s => s.SetFloat("DigGems", stored));
        Assert.Equal(used, f.Host.Store.GetFloat("DigGems"));
        Assert.Contains(f.Host.Logs, l => l.Message.Contains("is not a possible bag"));
    }

    /// <summary>
    /// The bag is given in coins and stored as gems, so 250 means five. A sum past the integer
    /// range stops at its maximum instead of wrapping, and -5 counts as 0 before the sale, giving
    /// 100 and not 95.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 250f, int.MaxValue)]
    [InlineData(-5, 100f, 100)]
    [InlineData(0, 200f, 200)]
    public void CoinSumsSaturateAndNegativeBalancesAreRepaired(int coins, float bag, int expected)
    {
        using var f = new DigSiteFixture(s => { s.SetInt("Coins", coins); s.SetFloat("DigGems", bag / 50f); });
        f.Manager.SellGemsAndAdd();
        Assert.Equal(expected, f.Host.Store.GetInt("Coins"));
    }

    [Fact]
    public void ShovelInHandIsOneOfTheSevenAndTheMenuButtonGoesHome()
    {
        using var f = new DigSiteFixture();
        Assert.Equal(7, f.Manager.shovelList.Length);
        // Exactly one shovel may be active; none or two would fail.
        Assert.Single(f.Manager.shovelList, s => s.ActiveSelf);
        Assert.True(f.Manager.current_Shovel!.ActiveSelf);
        f.Host.ClickNamed("MenuButton");
        Assert.Equal("MainMenu", f.Host.Runtime.Scenes.ActiveSceneName);
    }
}
