/*
 * Checks the shovel shop from its first frame to leaving it: browsing, buying, video rewards,
 * dialogs and what the next visit finds. Most tests open the real scene through SceneFixture,
 * click controls by name, then compare the store, the visible shovel and the lock display. The
 * store key "Shovel" changes meaning along the way: 1 on arrival, the index while browsing, the
 * index plus two on Play. "Shovel1" to "Shovel6" hold ownership. The shown index is a static that
 * outlives the scene, so it carries over between visits.
 */
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using DigSite.Scenes;
using DigSite.Script;
using DigSite.Ui;
using DigSite.Shop;

namespace DigSite.Game.Tests.Shops;

public class ShovelShopTests
{
    /// <summary>
    /// These four are shown together for a locked shovel and hidden together for a playable one.
    /// The play button does the opposite.
    /// </summary>
    private static readonly string[] LockedDisplay = ["Lock", "ShovelBuyButton", "ShovelVideoButton", "pricebutton"];

    /// <summary>
    /// Looked up on each call, because loading the shop again builds a new screen and an older
    /// reference would point to the previous one.
    /// </summary>
    private static Shovel_Selection Shop(SceneFixture f) => Shovel_Selection.InstanceIn(f.Host.Runtime)!;

    // The shop's class-wide shovel index, read in the shop's own game.
    private static int ActiveShovel(SceneFixture f) => ActiveShovel(f.Host);

    /// <summary>
    /// The static must be read inside the runtime's Enter scope, as SceneFixture does when it sets
    /// it. The value is read before the scope closes on return.
    /// </summary>
    private static int ActiveShovel(HeadlessHost host)
    {
        using var scope = host.Runtime.Enter();
        return Shovel_Selection.activeObjectIdx;
    }

    /// <summary>
    /// Gives the first active shovel, or -1 when none is shown. It doesn't prove that the others
    /// are hidden.
    /// </summary>
    private static int ShownShovel(SceneFixture f) => Array.FindIndex(Shop(f).shovelList, s => s.ActiveSelf);

    /// <summary>
    /// When the first check fails, the state found is the opposite of the one expected, which is
    /// why the message prints !locked.
    /// </summary>
    private static void AssertLockDisplay(SceneFixture f, bool locked)
    {
        foreach (var name in LockedDisplay) Assert.True(f.Shown(name) == locked, $"{name} shown: {!locked}");
        Assert.Equal(!locked, f.Shown("ShovelPlayButton"));
    }

    [Fact]
    public void BrowsingAFreshStoreStopsAtBothEndsWithTheStarterPlayable()
    {
        using var f = new SceneFixture(ShovelShopScene.Name);
        var shop = Shop(f);
        Assert.Equal(" 0", f.TextOf("ShopCoinCounterText"));
        // The shop writes 1 on arrival although the shovel shown has index 0, so this value is not
        // the index yet.
        Assert.Equal(1, f.Store.GetInt("Shovel"));
        Assert.Equal(0, ShownShovel(f));
        AssertLockDisplay(f, locked: false);
        Assert.False(shop.leftButton.Interactable);

        // Seven shovels, 0 to 6, so six steps reach the end. Each step must move the static index
        // and the visible model together, store the index and show the new price. Only at k = 6
        // does the right arrow go dead.
        for (var k = 1; k <= 6; k++)
        {
            Assert.True(f.Host.ClickNamed("ShovelRightButton"));
            Assert.Equal((k, k), (ActiveShovel(f), ShownShovel(f)));
            Assert.Equal(ShopCatalog.Prices[k].ToString(System.Globalization.CultureInfo.InvariantCulture), f.TextOf("shovel_Text"));
            Assert.Equal(k, f.Store.GetInt("Shovel"));
            AssertLockDisplay(f, locked: true);
            Assert.True(shop.leftButton.Interactable);
            Assert.Equal(k < 6, shop.rightButton.Interactable);
            Assert.True(f.Host.Shown("Specifications" + k));
        }
        Assert.True(f.Host.Logged("Current active obj6"));

        // The right arrow is spent; the operation itself keeps the last shovel.
        Assert.False(f.Host.ClickNamed("ShovelRightButton"));
        // Calls the method directly, past the disabled button, to show that the limit is also kept
        // in the operation itself.
        shop.NextShovel();
        f.Host.Frames(1);
        Assert.Equal((6, 6), (ActiveShovel(f), ShownShovel(f)));

        Assert.True(f.Host.ClickNamed("ShovelLeftButton"));
        Assert.True(shop.rightButton.Interactable);
        // The click above went from 6 to 5, and these five go from 5 to 0. Each must find the
        // arrow still enabled, which is why it may only go dead at 0.
        for (var k = 4; k >= 0; k--) Assert.True(f.Host.ClickNamed("ShovelLeftButton"));
        Assert.False(shop.leftButton.Interactable);
        Assert.Equal(0, f.Store.GetInt("Shovel"));
        // Browsing wrote 0 under "Shovel"; the starter stays the player's all the same.
        AssertLockDisplay(f, locked: false);
        Assert.False(shop.IsLocked);
    }

    [Fact]
    public void TheShopStartsWithFullSoundNormalTimeAndTheScreenKeptAwake()
    {
        // Arriving with the menu's sound switched off, game time stopped as a pause leaves it, and the screen let sleep.
        using var f = new SceneFixture(MenuScene.Name, s => s.SetInt("volume", 1));
        // A stored 1 means sound off, and the zero listener volume proves the scene begins muted.
        // Without this check the shop's reset to 1 would show nothing.
        Assert.Equal(0f, f.Host.Runtime.Audio.ListenerVolume);
        f.Host.Runtime.Clock.TimeScale = 0f;
        f.Host.Platform.KeepScreenAwake(false);

        f.Host.Runtime.Scenes.LoadScene(ShovelShopScene.Name);
        f.Host.Frames(2);
        Assert.Equal(ShovelShopScene.Name, f.Host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1f, f.Host.Runtime.Audio.ListenerVolume);
        Assert.Equal(1f, f.Host.Runtime.Clock.TimeScale);
        Assert.True(f.Host.Platform.ScreenAwake);
        // The stored sound choice is the menu's; the shop overrides the listener without rewriting it.
        Assert.Equal(1, f.Store.GetInt("volume"));

        // Game time runs again: the delayed start reaches the dig site four seconds later.
        Shop(f).gotomap();
        f.Host.Seconds(4.1f);
        Assert.Equal(DigSiteScene.Name, f.Host.Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The rows sit on the limit, one coin below it and far above it: 150 leaves 0, 149 is refused
    /// and stays 149, and 10,000 leaves 9,850.
    /// </summary>
    [Theory]
    [InlineData(150, 150, true)]
    [InlineData(149, 150, false)]
    [InlineData(10_000, 150, true)]
    public void ACoinPurchaseNeedsAtLeastThePrice(int balance, int price, bool bought)
    {
        // Ties the price in the rows to the catalogue. If the first shovel's price changes, the
        // test fails here and not in the sums below.
        Assert.Equal(price, ShopCatalog.Prices[1]);
        using var f = new SceneFixture(ShovelShopScene.Name, s => s.SetInt("Coins", balance));
        Assert.True(f.Host.ClickNamed("ShovelRightButton"));
        Assert.True(f.Host.ClickNamed("ShovelBuyButton"));
        Assert.Equal(bought ? balance - price : balance, f.Store.GetInt("Coins"));
        Assert.Equal(bought ? 1 : 0, f.Store.GetInt("Shovel1"));
        Assert.Equal(!bought, f.Shown("shovelPenal"));
        Assert.Equal(" " + (bought ? balance - price : balance), f.TextOf("ShopCoinCounterText"));
        AssertLockDisplay(f, locked: !bought);
        // A bought shovel's card no longer says what it costs.
        f.Host.Frames(1);
        Assert.Equal(bought ? "Yours: bought and kept." : "Costs 150 coins.", f.TextOf("CardPrice1"));
        // The purchase must mark only the shovel on show as owned.
        for (var k = 2; k <= 6; k++) Assert.Equal(0, f.Store.GetInt("Shovel" + k));
        if (!bought)
        {
            Assert.True(f.Host.ClickNamed("ShopDialogOkButton"));
            Assert.False(f.Shown("shovelPenal"));
            Assert.True(f.Shown("ShovelRow"));
        }
    }

    /// <summary>
    /// Trying to buy the starter (index 0) or an owned shovel opens the dialog and takes no coins.
    /// The balance is read once at the end, so it covers both attempts.
    /// </summary>
    [Fact]
    public void OwnedAndStarterShovelsCannotBeBoughtAgain()
    {
        using var f = new SceneFixture(ShovelShopScene.Name, s => { s.SetInt("Coins", 5000); s.SetInt("Shovel2", 1); });
        var shop = Shop(f);
        shop.ShowDialogs();
        Assert.True(f.Shown("shovelPenal"));
        shop.nobuy();
        shop.SelectShovel(2);
        shop.ShowDialogs();
        Assert.True(f.Shown("shovelPenal"));
        Assert.Equal(5000, f.Store.GetInt("Coins"));
    }

    [Fact]
    public void ARewardedUnlockOpensOnlyTheShownShovelAndTakesNoCoins()
    {
        using var f = new SceneFixture(ShovelShopScene.Name, s => s.SetInt("Coins", 20));
        // Three steps from the starter show shovel 3, the one the reward must open.
        for (var i = 0; i < 3; i++) f.Host.ClickNamed("ShovelRightButton");
        Assert.True(f.Host.ClickNamed("ShovelVideoButton"));
        Assert.Equal(1, f.VideosShown);
        // Starting the video unlocks nothing. Ownership is written only when the ad service
        // reports the reward.
        Assert.Equal(0, f.Store.GetInt("Shovel3"));

        f.Reward();
        Assert.Equal(1, f.Store.GetInt("Shovel3"));
        Assert.True(f.Host.Logged("Shovel =1"));
        f.Host.Frames(1);
        AssertLockDisplay(f, locked: false);
        Assert.Equal(20, f.Store.GetInt("Coins"));
        // Together with the unchanged 20 coins, this shows that the reward touched no other shovel
        // and charged nothing.
        foreach (var k in new[] { 1, 2, 4, 5, 6 }) Assert.Equal(0, f.Store.GetInt("Shovel" + k));
    }

    [Fact]
    public void TheCoinsRewardAddsExactly250AndClosesTheNotEnoughCoinsDialog()
    {
        using var f = new SceneFixture(ShovelShopScene.Name, s => s.SetInt("Coins", 7));
        f.Host.ClickNamed("ShovelRightButton");
        // 7 coins are less than the price of 150, so this click opens the dialog that the reward
        // must later close.
        f.Host.ClickNamed("ShovelBuyButton");
        Assert.True(f.Shown("messagepanel"));
        Assert.True(f.Host.ClickNamed("ShopDialogCoinsButton"));
        f.Reward();
        f.Host.Frames(1);
        // 7 + 250 = 257, and the second reward below makes it 507, so each video pays once.
        Assert.Equal(257, f.Store.GetInt("Coins"));
        Assert.Equal(" 257", f.TextOf("ShopCoinCounterText"));
        Assert.False(f.Shown("messagepanel"));
        Assert.False(f.Shown("shovelPenal"));
        Assert.True(f.Shown("Shop"));
        // The header's video, with no dialog open, adds its coins and opens nothing.
        Assert.True(f.Host.ClickNamed("ShopCoinsVideoButton"));
        f.Reward();
        f.Host.Frames(1);
        Assert.Equal(507, f.Store.GetInt("Coins"));
        Assert.False(f.Shown("shovelPenal"));
    }

    [Fact]
    public void WithoutTheAdServiceTheVideoControlsDoNothing()
    {
        using var f = new SceneFixture(ShovelShopScene.Name, withAds: false);
        f.Host.ClickNamed("ShovelRightButton");
        // The buttons still accept the click, but no video is counted and nothing is stored. The
        // fixture's Ads is null here, so Reward can't be called in this test.
        Assert.True(f.Host.ClickNamed("ShovelVideoButton"));
        Assert.True(f.Host.ClickNamed("ShopCoinsVideoButton"));
        Assert.Equal(0, f.VideosShown);
        Assert.Equal((0, 0), (f.Store.GetInt("Shovel1"), f.Store.GetInt("Coins")));
    }

    [Fact]
    public void SelectShovelShowsTheShovelButLeavesTheLockDisplayAndIgnoresUnknownIds()
    {
        using var f = new SceneFixture(ShovelShopScene.Name);
        var shop = Shop(f);
        shop.SelectShovel(4);
        f.Host.Frames(1);
        Assert.Equal(4, ShownShovel(f));
        Assert.Equal("1000", f.TextOf("shovel_Text"));
        Assert.Equal(4, f.Store.GetInt("Shovel"));
        // Shovel 4 isn't owned, yet the display still shows the starter's unlocked state:
        // SelectShovel changes the model, price and stored index but leaves the lock display
        // alone.
        AssertLockDisplay(f, locked: false);

        // 7 is the first index past the last shovel and -1 lies just below the first. Both must
        // leave shovel 4 selected.
        shop.SelectShovel(7);
        shop.SelectShovel(-1);
        Assert.Equal((4, 4), (ActiveShovel(f), ShownShovel(f)));
        Assert.Contains(f.Host.Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("SelectShovel(7) ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void PlayWritesTheShovelPlusTwoAndTheNextVisitOpensOnThatShovel()
    {
        using var f = new SceneFixture(ShovelShopScene.Name, s => s.SetInt("Shovel2", 1));
        f.Host.ClickNamed("ShovelRightButton");
        // Play on a locked shovel is a purchase attempt: no coins, so the dialog.
        Shop(f).Play();
        // The 1 under "Shovel" comes from browsing to index 1. A successful Play would have
        // written 1 + 2 = 3.
        Assert.Equal((0, 1), (f.Store.GetInt("Shovel1"), f.Store.GetInt("Shovel")));
        Assert.True(f.Shown("shovelPenal"));
        f.Host.ClickNamed("ShopDialogOkButton");
        f.Host.ClickNamed("ShovelRightButton");
        Assert.True(f.Host.ClickNamed("ShovelPlayButton"));
        // Shovel 2 is owned, so Play goes ahead and writes 2 + 2 = 4 before the dig site loads.
        Assert.Equal(4, f.Store.GetInt("Shovel"));
        Assert.Equal(DigSiteScene.Name, f.Host.Runtime.Scenes.ActiveSceneName);

        f.Host.Runtime.Scenes.LoadScene(ShovelShopScene.Name);
        f.Host.Frames(2);
        var shop = Shop(f);
        Assert.Equal(1, f.Store.GetInt("Shovel"));
        // Arrival has reset the stored value to 1, so the shop can't have found shovel 2 there;
        // the index comes from the static that the first visit left behind.
        Assert.Equal((2, 2, 2), (ActiveShovel(f), shop.ShovelIndex, ShownShovel(f)));
        Assert.Equal((true, true), (shop.leftButton.Interactable, shop.rightButton.Interactable));
        AssertLockDisplay(f, locked: false);
        // Browsing goes on from the restored shovel: one step from 2 shows 3.
        f.Host.ClickNamed("ShovelRightButton");
        Assert.Equal(3, ShownShovel(f));
    }

    [Fact]
    public void ALaterVisitOnALockedShovelShowsItLockedFromTheFirstFrame()
    {
        // lastShovel sets the static index before the scene loads. The store is empty, so shovel
        // 6, the last one, is not owned and the right arrow is already spent.
        using var f = new SceneFixture(ShovelShopScene.Name, lastShovel: 6);
        var shop = Shop(f);
        Assert.Equal(6, ShownShovel(f));
        Assert.False(shop.rightButton.Interactable);
        AssertLockDisplay(f, locked: true);
        Assert.True(shop.IsLocked);
    }

    [Fact]
    public void TheBackAndDelayedStartControlsLoadTheirScenes()
    {
        using var f = new SceneFixture(ShovelShopScene.Name);
        var shop = Shop(f);
        shop.gotomap();
        Assert.True(f.Shown("LoadingPanel"));
        // 3.9 s and then 4.1 s in total bracket the four-second delay.
        f.Host.Seconds(3.9f);
        Assert.Equal(ShovelShopScene.Name, f.Host.Runtime.Scenes.ActiveSceneName);
        f.Host.Seconds(0.2f);
        Assert.Equal(DigSiteScene.Name, f.Host.Runtime.Scenes.ActiveSceneName);
        // The delayed start leaves the value written on arrival. Play on the starter would have
        // stored 0 + 2 = 2 instead.
        Assert.Equal(1, f.Store.GetInt("Shovel"));

        f.Host.Runtime.Scenes.LoadScene(ShovelShopScene.Name);
        f.Host.Frames(2);
        Assert.True(f.Host.ClickNamed("ShopBackButton"));
        Assert.Equal(MenuScene.Name, f.Host.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void SetShovelValuesUnlocksEveryShovel()
    {
        using var f = new SceneFixture(ShovelShopScene.Name);
        Shop(f).Set_Shovel_Values();
        for (var k = 1; k <= 6; k++) Assert.Equal(1, f.Store.GetInt("Shovel" + k));
        // The starter is playable anyway, so the test moves to shovel 1, where the unlocked
        // display depends on the new flag.
        f.Host.ClickNamed("ShovelRightButton");
        AssertLockDisplay(f, locked: false);
    }

    [Fact]
    public void AShopWhosePriceListDoesNotMatchItsShovelsIsRefused()
    {
        using var host = new HeadlessHost(rt => rt.Scenes.Register(new SceneEntry(0, "Shop", MiniShop(shovels: 3, prices: 2))));
        // Announced before the frames are run, so the host already expects the error when the shop
        // logs it.
        host.ExpectError("Shovel shop refused: the scene gives 3 shovels and 2 prices");
        host.Frames(2);
        var shop = host.Runtime.FindObjectOfType<Shovel_Selection>()!;
        // After the refusal both calls must do nothing: the index stays 0 and no other scene
        // loads.
        shop.NextShovel();
        shop.Play();
        host.Frames(1);
        Assert.Equal(0, ActiveShovel(host));
        Assert.Equal("Shop", host.Runtime.Scenes.ActiveSceneName);
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("Shovel shop refused"));
    }

    // A bare shop: just the references the screen needs, with the given list lengths.
    internal static Action<GameRuntime> MiniShop(int shovels, int prices) => rt =>
    {
        var canvas = UiKit.Canvas(rt, "C");
        GameObject El(string n) => UiKit.Fill(canvas, n);
        Text Txt(string n) => El(n).AddComponent<Text>();
        Button Btn(string n) => El(n).AddComponent<Button>();
        var row = El("Row");
        // As in the selection tests' builder, the component comes first and its references follow,
        // so a caller runs frames before using the shop.
        var shop = rt.Create("Screen").AddComponent<Shovel_Selection>();
        shop.totalEarningTxt = Txt("Balance");
        shop.shovel_Text = Txt("Price");
        shop.playButton = El("Play"); shop.LoadingPanel = El("Loading"); shop.Lock = El("Lock"); shop.BuyButton = El("Buy");
        shop.unlockShovel = El("Unlock"); shop.pricebutton = El("Plate"); shop.messagepanel = El("Message");
        shop.leftButton = Btn("Left"); shop.rightButton = Btn("Right"); shop.Shop = El("Panel"); shop.shovelPenal = El("Dialog");
        // The shovels and the prices get their lengths separately, so a test can make them
        // disagree. The prices are all 0, as only their number matters here.
        shop.shovelList = Enumerable.Range(0, shovels).Select(i => rt.Create("S" + i, row.Transform)).ToArray();
        shop.shovelPrice = new int[prices];
    };

    [Fact]
    public void EscAnswersTheShovelDialogInsteadOfPausing()
    {
        using var f = new SceneFixture(ShovelShopScene.Name);
        Assert.True(f.Host.ClickNamed("ShovelRightButton"));
        Assert.True(f.Host.ClickNamed("ShovelBuyButton"));
        Assert.True(f.Shown("shovelPenal"));
        // The first press is used up by the dialog, which closes while the shop stays and the
        // pause menu remains shut. Only the second press, with no dialog open, reaches the pause
        // menu.
        f.Host.PressKey(Engine.Input.Key.Escape);
        Assert.False(f.Shown("shovelPenal"));
        Assert.True(f.Shown("Shop"));
        Assert.False(f.Host.Runtime.Require<DigSite.Pause.PauseMenu>().IsOpen);
        f.Host.PressKey(Engine.Input.Key.Escape);
        Assert.True(f.Host.Runtime.Require<DigSite.Pause.PauseMenu>().IsOpen);
    }
}
