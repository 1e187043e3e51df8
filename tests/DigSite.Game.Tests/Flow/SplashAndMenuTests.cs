/*
 * Walks the game's opening screens as a player would: consent, splash, main menu, and the ways out
 * of the menu. Each test starts a host at a scene, with stored values seeded where they matter,
 * clicks buttons by name, and reads panels, store, volume or active scene. Timed steps are checked
 * just before and just after five seconds, so a change to a delay breaks them. The last class
 * covers the startup notice, which needs a host put together by hand.
 */
using DigSite.Scenes;

namespace DigSite.Game.Tests.Flow;

public class SplashAndMenuTests
{
    [Fact]
    public void FreshInstallWaitsOnTheConsentPanelUntilAccepted()
    {
        using var host = GameHost.Start();
        host.Frames(2);
        Assert.True(host.Shown("consentadPanel"));
        Assert.False(host.Shown("userSplash"));
        // Twelve seconds is more than twice the splash's length, so a timer that ran without
        // consent would have changed the scene by now.
        host.Seconds(12);
        Assert.Equal(SceneList.Splash, host.Runtime.Scenes.ActiveSceneIndex);
        // Time keeps its normal speed, so the wait does not come from a stopped clock.
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);

        Assert.True(host.ClickNamed("AcceptButton"));
        Assert.Equal(1, host.Store.GetInt("ConsentAd"));
        Assert.True(host.Shown("userSplash"));
        Assert.False(host.Shown("consentadPanel"));
        // The splash lasts five seconds from the press.
        host.Seconds(4.9f);
        Assert.Equal(SceneList.Splash, host.Runtime.Scenes.ActiveSceneIndex);
        host.Seconds(0.15f);
        Assert.Equal("MainMenu", host.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void StoredConsentShowsTheSplashForFiveSecondsThenTheMenu()
    {
        using var host = GameHost.Start(seed: s => s.SetInt("ConsentAd", 1));
        host.Frames(1);
        Assert.True(host.Shown("userSplash"));
        Assert.False(host.Shown("consentadPanel"));
        // The checks sit on both sides of five seconds: 4.95 still shows the splash, and 0.1 more,
        // 5.05 in total, has reached the menu.
        host.Seconds(4.95f);
        Assert.Equal(SceneList.Splash, host.Runtime.Scenes.ActiveSceneIndex);
        host.Seconds(0.1f);
        Assert.Equal(SceneList.MainMenu, host.Runtime.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void WithdrawAndGiveConsentOnlyStoreTheChoice()
    {
        using var host = GameHost.Start(seed: s => s.SetInt("ConsentAd", 0));
        host.Frames(1);
        Assert.True(host.ClickNamed("AcceptAgainButton"));
        Assert.Equal(1, host.Store.GetInt("ConsentAd"));
        Assert.True(host.ClickNamed("WithdrawButton"));
        Assert.Equal(0, host.Store.GetInt("ConsentAd"));
        Assert.True(host.Shown("consentadPanel"));
        // Longer than the splash lasts: giving consent with this button and withdrawing it must
        // not have started the countdown that AcceptButton starts.
        host.Seconds(6);
        Assert.Equal(SceneList.Splash, host.Runtime.Scenes.ActiveSceneIndex);

        Assert.True(host.ClickNamed("PrivacyButton"));
        Assert.Equal([GameConfig.PrivacyPolicyUrl], host.Platform.OpenedUrls);
    }

    /// <summary>
    /// The stored number is inverted: 0 means sound on and 1 means muted. Null stands for a store
    /// without the key and must act like 0.
    /// </summary>
    [Theory]
    [InlineData(null, true, false, 1f)]
    [InlineData(0, true, false, 1f)]
    [InlineData(1, false, true, 0f)]
    [InlineData(7, true, true, 0.5f)] // any other value leaves the ticks as the scene has them and the volume alone
    public void MenuStartAppliesTheStoredSound(int? stored, bool onTick, bool offTick, float volume)
    {
        // The key is written only when the row has a value, so the null row tests a missing key
        // and not a stored zero.
        using var host = GameHost.Start(startScene: SceneList.MainMenu, seed: s => { if (stored is { } v) s.SetInt("volume", v); });
        if (stored == 7)
        {
            // The scene shows both ticks by design; a half volume shows the listener was not touched.
            host.Runtime.Audio.ListenerVolume = 0.5f;
        }
        // The half volume above has to be set before these frames, so that a menu start that wrote
        // to the listener would show up as 0 or 1.
        host.Frames(2);
        Assert.Equal(onTick, host.Shown("ontick"));
        Assert.Equal(offTick, host.Shown("offtick"));
        Assert.Equal(volume, host.Runtime.Audio.ListenerVolume);
        Assert.True(host.Shown("main_Panel"));
        Assert.False(host.Shown("Loading"));
    }

    [Fact]
    public void SoundButtonsSwitchAndStoreTheInvertedNames()
    {
        using var host = GameHost.Start(startScene: SceneList.MainMenu);
        host.Frames(1);
        // Each button is pressed twice in a row because it sets a state and does not toggle: the
        // second press must leave the same result.
        for (var i = 0; i < 2; i++)
        {
            Assert.True(host.ClickNamed("SoundOffButton"));
            Assert.Equal(1, host.Store.GetInt("volume"));
            Assert.Equal(0f, host.Runtime.Audio.ListenerVolume);
            Assert.True(host.Shown("offtick"));
            Assert.False(host.Shown("ontick"));
        }
        for (var i = 0; i < 2; i++)
        {
            Assert.True(host.ClickNamed("SoundOnButton"));
            Assert.Equal(0, host.Store.GetInt("volume"));
            Assert.Equal(1f, host.Runtime.Audio.ListenerVolume);
            Assert.True(host.Shown("ontick"));
            Assert.False(host.Shown("offtick"));
        }
    }

    [Fact]
    public void CoinCounterFollowsTheStoreEveryFrame()
    {
        using var host = GameHost.Start(startScene: SceneList.MainMenu);
        host.Frames(1);
        var counter = host.Find("CoinCounterText")!.GetComponent<Engine.UI.Text>()!;
        Assert.Equal(" 0", counter.Value);
        // The store is changed directly, with no menu event, so the new text one frame later can
        // only come from the counter reading the store again. The leading space is part of the
        // expected text.
        host.Store.SetInt("Coins", 123456);
        host.Frames(1);
        Assert.Equal(" 123456", counter.Value);
    }

    [Fact]
    public void PlayLoadsSceneTwoFiveSecondsLater()
    {
        using var host = GameHost.Start(startScene: SceneList.MainMenu);
        host.Frames(1);
        Assert.True(host.ClickNamed("PlayButton"));
        Assert.True(host.Shown("Loading"));
        // 4.85 seconds must still be in the menu; the next 0.2 carries the wait past five seconds.
        host.Seconds(4.85f);
        Assert.Equal(SceneList.MainMenu, host.Runtime.Scenes.ActiveSceneIndex);
        host.Seconds(0.2f);
        Assert.Equal(2, host.Runtime.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void SkyModeOpensTheSkyPanelFiveSecondsLater()
    {
        using var host = GameHost.Start(startScene: SceneList.MainMenu);
        host.Frames(1);
        Assert.True(host.ClickNamed("ModesButton"));
        Assert.True(host.Shown("mode_Panel"));
        Assert.True(host.ClickNamed("SkyModeButton"));
        Assert.True(host.Shown("Loading"));
        host.Seconds(4.85f);
        // The loading screen covers the wait, and the sky panel must not appear early beneath it.
        Assert.False(host.Shown("SkyBox_Panel"));
        host.Seconds(0.2f);
        Assert.False(host.Shown("Loading"));
        Assert.True(host.Shown("SkyBox_Panel"));
        Assert.False(host.Shown("mode_Panel"));
    }

    [Fact]
    public void ExitAsksFirstAndNoReturnsToTheMenu()
    {
        using var host = GameHost.Start(startScene: SceneList.MainMenu);
        host.Frames(1);
        Assert.True(host.ClickNamed("ExitButton"));
        Assert.True(host.Shown("Exit"));
        Assert.True(host.ClickNamed("ExitNoButton"));
        Assert.False(host.Shown("Exit"));
        Assert.True(host.Shown("main_Panel"));
        // Answering No must leave no quit request behind, which is checked before the second round
        // answers Yes.
        Assert.False(host.Platform.QuitRequested);
        Assert.True(host.ClickNamed("ExitButton"));
        Assert.True(host.ClickNamed("ExitYesButton"));
        Assert.True(host.Platform.QuitRequested);
    }

    [Fact]
    public void LinksOpenTheirAddresses()
    {
        using var host = GameHost.Start(startScene: SceneList.MainMenu);
        host.Frames(1);
        host.ClickNamed("MoreGamesButton");
        host.ClickNamed("RateUsButton");
        host.ClickNamed("PolicyButton");
        // The click results are not checked one by one; this list fails if a link did not open,
        // opened the wrong address or came out of order.
        Assert.Equal([GameConfig.DeveloperPageUrl, GameConfig.StorePageUrl, GameConfig.PrivacyPolicyUrl], host.Platform.OpenedUrls);
    }
}

public class StartupNoticeTests
{
    [Fact]
    public void ASaveFolderProblemIsShownOnceAtStartAndThenGoes()
    {
        // The host is built directly so that the notice can be registered as a service before the
        // scenes are installed, ready for the first scene to find.
        using var host = new Engine.Hosting.HeadlessHost(rt =>
        {
            rt.SetService(new Engine.Hosting.StartupNotice("Dig Site cannot write its save folder; progress is kept only until you quit."));
            SceneList.Install(rt);
        }, prepareStore: GameHost.Offline);
        host.Frames(2);
        Assert.True(host.Shown("StartupNoticeBox"));
        Assert.Contains("cannot write", host.Find("StartupNoticeText")!.GetComponent<Engine.UI.Text>()!.Value);
        // Nothing is clicked here, so the box has to go away by itself within these ten seconds.
        host.Seconds(10);
        Assert.False(host.Shown("StartupNoticeBox"));
    }
}
