/*
 * Checks how a sky is chosen, shown, stored and matched with rain, in the dig site and from the
 * menu. Tests act through SkyBox_Change and compare the rendered sky, the rain object and the
 * stored "SelectedSkybox" number, which should agree in the dig site. A sky earned by a video
 * takes a second step: it is applied when the reward arrives, not when it is asked for. The menu
 * tests then load the dig site in the same host to see the stored choice take effect.
 */
using DigSite.Art;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Net;
using DigSite.Game.Tests.Shops;
using DigSite.Scenes;
using DigSite.Script;

namespace DigSite.Game.Tests.Sky;

public class SkyChoiceTests
{
    /// <summary>
    /// Positions in this array are the numbers that get stored, so the order of Skies.All matters
    /// to these tests.
    /// </summary>
    private static readonly string[] SkyNames = Skies.All().Select(s => s.Name).ToArray();

    private static SkyBox_Change Chooser(SceneFixture f) => f.Host.Runtime.FindObjectOfType<SkyBox_Change>()!;

    private static string? Rendered(SceneFixture f) => f.Host.Runtime.RenderSettings.Skybox?.Name;

    private static bool Raining(SceneFixture f) => GameManager.InstanceIn(f.Host.Runtime)!.rainEffect.ActiveSelf;

    /// <summary>
    /// With null nothing is written, which gives a store without a choice; 0 is written as a real
    /// choice.
    /// </summary>
    private static SceneFixture DigSite(int? stored = null) =>
        new(DigSiteScene.Name, stored is { } s ? st => st.SetInt("SelectedSkybox", s) : null);

    [Fact]
    public void AFreshStoreStartsTheDigSiteUnderTheFirstSkyWithoutRain()
    {
        using var f = DigSite();
        Assert.Equal(SkyNames[0], Rendered(f));
        Assert.False(Raining(f));
        Assert.Equal(0, Chooser(f).currentSkybox);
    }

    /// <summary>
    /// 2 to 0 covers the wrap at the end of the list, and 0 to 1 the one sky that rains.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(1, 2, false)]
    public void NextSkyStepsRoundTheListWithTheRainOnTheRainySkyOnly(int from, int to, bool rain)
    {
        using var f = DigSite(from);
        Assert.Equal(SkyNames[from], Rendered(f));
        // Sets the rain to the opposite of what is expected, so the check passes only if
        // NextSkybox sets it itself.
        GameManager.InstanceIn(f.Host.Runtime)!.rainEffect.SetActive(!rain);
        Chooser(f).NextSkybox();
        Assert.Equal((SkyNames[to], rain, to), (Rendered(f), Raining(f), f.Store.GetInt("SelectedSkybox")));
        Assert.Equal(to, Chooser(f).currentSkybox);
    }

    [Fact]
    public void ChangeSkyShowsTheRainAtOnceAndRefusesIndicesOutsideTheList()
    {
        using var f = DigSite();
        var sky = Chooser(f);
        var updates = f.Host.Runtime.RenderSettings.AmbientUpdates;
        sky.ChangeSkybox(1);
        Assert.Equal((SkyNames[1], true, 1), (Rendered(f), Raining(f), f.Store.GetInt("SelectedSkybox")));
        // The ambient light has to be worked out again too, or the ground would stay lit for the
        // previous sky.
        Assert.True(f.Host.Runtime.RenderSettings.AmbientUpdates > updates);
        // The log texts are compared as they stand, including the space at the end of "if 1 ".
        Assert.True(f.Host.Logged("if 1 ") && f.Host.Logged("if1"));

        // The nearest indices outside 0 to 2 on either side; sky, rain, store and current index
        // must all stay at 1.
        sky.ChangeSkybox(-1);
        sky.ChangeSkybox(3);
        Assert.Equal((SkyNames[1], true, 1, 1), (Rendered(f), Raining(f), f.Store.GetInt("SelectedSkybox"), sky.currentSkybox));
        Assert.Equal(2, f.Host.Logs.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("is not one of the 3 skies")));
    }

    [Fact]
    public void ARewardedSkyIsShownAndStoredButTheNextStepGoesOnFromTheChosenSky()
    {
        using var f = DigSite();
        var sky = Chooser(f);
        // Only notes the wanted sky in btnVlaueGiven and shows a video; the picture stays on sky 0
        // until Reward.
        sky.WatchCideoChangeSkyBox(2);
        Assert.Equal(2, sky.btnVlaueGiven);
        Assert.True(f.VideosShown >= 1);
        Assert.Equal(SkyNames[0], Rendered(f));

        f.Reward();
        // The reward changes the picture and the store but leaves currentSkybox at 0, and the next
        // step depends on that.
        Assert.Equal((SkyNames[2], 2, 0), (Rendered(f), f.Store.GetInt("SelectedSkybox"), sky.currentSkybox));
        Assert.True(f.Host.Logged("current0") && f.Host.Logged("if 0 2") && f.Host.Logged("if2"));
        Assert.False(Raining(f));

        // Counts on from currentSkybox: 0 goes to 1. Counting from the shown sky 2 would have
        // wrapped to 0.
        sky.NextSkybox();
        Assert.Equal((SkyNames[1], 1, true), (Rendered(f), f.Store.GetInt("SelectedSkybox"), Raining(f)));
    }

    [Fact]
    public void ARewardedSkyNeedsTheAdServiceAndTheInternet()
    {
        using var f = DigSite();
        // Set before the request, so no video starts and no wanted sky is noted for a later reward
        // to apply.
        f.Reachability.Current = NetworkReachability.NotReachable;
        var before = f.VideosShown;
        Chooser(f).WatchCideoChangeSkyBox(2);
        Assert.Equal((before, 0), (f.VideosShown, Chooser(f).btnVlaueGiven));
    }

    [Fact]
    public void ASkyBeyondTheThirdLeavesTheRainAsItWas()
    {
        using var f = DigSite();
        var sky = Chooser(f);
        // A fourth sky makes index 3 valid while no rain rule covers it. It is entered once from
        // the rainy sky 1 and once from the dry sky 2, and keeps the rain of each.
        sky.skyboxes = [.. Skies.All(), Skies.ClearDay()];
        sky.ChangeSkybox(1);
        sky.ChangeSkybox(3);
        Assert.True(Raining(f));
        Assert.Equal(3, f.Store.GetInt("SelectedSkybox"));
        sky.ChangeSkybox(2);
        sky.ChangeSkybox(3);
        Assert.False(Raining(f));
    }

    [Fact]
    public void AChoiceInTheMenuIsStoredAndShownWhenTheDigSiteStarts()
    {
        using var f = new SceneFixture(MenuScene.Name);
        var sky = Chooser(f);
        var menuSky = Rendered(f);
        sky.ChangeSkybox(1);
        Assert.Equal(1, f.Store.GetInt("SelectedSkybox"));
        // In the menu a choice is stored without being shown; the menu's sky is compared by name
        // with the one it started with.
        Assert.Equal(menuSky, Rendered(f));

        f.Host.Runtime.Scenes.LoadScene(DigSiteScene.Name);
        f.Host.Frames(2);
        Assert.Equal((SkyNames[1], true), (Rendered(f), Raining(f)));
    }

    [Fact]
    public void ASkyEarnedByAVideoInTheMenuIsKeptAndShownWhenTheDigSiteStarts()
    {
        using var f = new SceneFixture(MenuScene.Name);
        var menuSky = Rendered(f);
        // The swatches sit in this panel, so it is opened and given a frame before the clicks.
        f.Host.Find("SkyBox_Panel")!.SetActive(true);
        f.Host.Frames(1);
        Assert.True(f.Host.ClickNamed("SkySwatch2"));
        Assert.True(f.Host.ClickNamed("SkyVideoButton1"));
        Assert.True(f.VideosShown >= 1);
        // Still the swatch's free choice of 2: a video that is showing but not yet rewarded must
        // not store sky 1.
        Assert.Equal(2, f.Store.GetInt("SelectedSkybox"));
        f.Reward();
        Assert.Equal(1, f.Store.GetInt("SelectedSkybox"));
        // The menu keeps its own backdrop; the choice is the dig site's.
        Assert.Equal(menuSky, Rendered(f));

        f.Host.Runtime.Scenes.LoadScene(DigSiteScene.Name);
        f.Host.Frames(2);
        Assert.Equal((SkyNames[1], true), (Rendered(f), Raining(f)));
    }

    /// <summary>
    /// A bad number is not wrapped: the step from 7 ends on the last sky, 2, and the step from -4
    /// on the first, 0.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(-4, 0)]
    public void AStoredSkyOutsideTheListKeepsTheSceneSkyAndTheNextStepLandsOnASky(int stored, int next)
    {
        using var f = DigSite(stored);
        Assert.Equal(SkyNames[0], Rendered(f));
        Assert.Contains(f.Host.Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith($"Sky {stored} is not one of the 3 skies", StringComparison.Ordinal));
        Chooser(f).NextSkybox();
        Assert.Equal((SkyNames[next], next), (Rendered(f), f.Store.GetInt("SelectedSkybox")));
    }
}
