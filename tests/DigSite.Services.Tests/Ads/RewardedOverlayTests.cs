/*
 * Follows a rewarded video from show to close and checks the events, the overlay's state and the
 * calls that report full screen on and off. SdkRig brings the SDK to the loaded state and clears
 * its event list, so the lists compared here hold just what the test caused. State such as
 * IsShowingFullScreen changes within the call, while events come out in a later Update, so a test
 * has to run time before reading them.
 */
using DigSite.Services.Ads;

namespace DigSite.Services.Tests.Ads;

public sealed class RewardedOverlayTests
{
    private const string U = SdkRig.Unit;

    [Fact]
    public void A_full_watch_raises_displayed_revenue_reward_and_hidden_in_order_and_earns_only_at_the_end()
    {
        var rig = new SdkRig().Initialised().Loaded();

        rig.Sdk.ShowRewardedAd(U);
        Assert.True(rig.Sdk.IsShowingFullScreen);
        Assert.Equal([true], rig.FullScreenCalls);
        // Showing uses up the loaded video, so another load is needed before the next show.
        Assert.False(rig.Sdk.IsRewardedAdReady(U));
        var overlay = rig.Sdk.Overlay!;
        // Stops just short of the end: a video of about 5 seconds has some 0.2 left, and neither
        // reward nor close button may be there yet.
        rig.Run(4.8f);
        Assert.Equal([$"displayed {U}"], rig.Events);
        Assert.False(overlay.RewardEarned);
        Assert.False(overlay.CloseVisible);
        Assert.InRange(overlay.SecondsLeft, 0.01f, 0.3f);

        rig.Run(0.3f);
        Assert.True(overlay.RewardEarned);
        Assert.True(overlay.CloseVisible);
        Assert.Equal([$"displayed {U}", $"revenue {U}", $"reward {U}"], rig.Events);
        // Time alone does not end the show; the overlay stays up after the reward until it is
        // closed.
        rig.Run(3f);
        Assert.True(rig.Sdk.IsShowingFullScreen);

        overlay.Close();
        Assert.False(rig.Sdk.IsShowingFullScreen);
        Assert.Null(rig.Sdk.Overlay);
        Assert.Equal([true, false], rig.FullScreenCalls);
        // Close has already dropped the overlay, but the hidden event needs one more Update to
        // come out.
        rig.Sdk.Update(SdkRig.Frame);

        Assert.Equal([$"displayed {U}", $"revenue {U}", $"reward {U}", $"hidden {U}"], rig.Events);
        var paid = Assert.Single(rig.Revenue);
        Assert.InRange(paid.Revenue, LocalAdMediationSdk.MinRevenue, LocalAdMediationSdk.MaxRevenue);
        Assert.Contains(paid.NetworkName, LocalAdMediationSdk.NetworkNames);
        // The overlay variable still refers to the closed video, which lets its network name be
        // compared with the one that paid.
        Assert.Equal(overlay.NetworkName, paid.NetworkName);
        Assert.Equal((U, LocalAdMediationSdk.RewardedFormat), (paid.AdUnitIdentifier, paid.AdFormat));
    }

    [Fact]
    public void An_early_close_earns_nothing_and_a_second_close_does_nothing()
    {
        var rig = new SdkRig().Initialised().Loaded();
        rig.Sdk.ShowRewardedAd(U);
        var overlay = rig.Sdk.Overlay!;
        rig.Run(2f);

        overlay.Click();
        overlay.Close();
        overlay.Close();
        // With the 2 seconds before, this runs well past the video's length, so a closed video
        // that kept counting would earn its reward here.
        rig.Run(6f);

        Assert.Equal([$"displayed {U}", $"clicked {U}", $"hidden {U}"], rig.Events);
        Assert.False(overlay.RewardEarned);
        Assert.Empty(rig.Revenue);
        Assert.Equal([true, false], rig.FullScreenCalls);
    }

    [Fact]
    public void A_show_without_a_ready_video_or_over_another_video_raises_display_failed_and_shows_nothing()
    {
        // Initialised but not loaded, which is what makes the first show fail as NotReady.
        var rig = new SdkRig().Initialised();
        rig.Sdk.ShowRewardedAd(U);
        rig.Sdk.Update(SdkRig.Frame);
        Assert.Equal([$"display-failed {U} {AdErrorCode.NotReady}"], rig.Events);
        Assert.False(rig.Sdk.IsShowingFullScreen);
        Assert.Empty(rig.FullScreenCalls);

        // Loaded also clears the events, so the earlier failure is not in the list compared below.
        rig.Loaded();
        rig.Sdk.ShowRewardedAd(U);
        rig.Sdk.ShowRewardedAd(U);
        rig.Sdk.Update(SdkRig.Frame);

        Assert.Equal([$"displayed {U}", $"display-failed {U} {AdErrorCode.AlreadyShowing}"], rig.Events);
        // A single true shows that the refused second show did not report full screen again or end
        // the first.
        Assert.Equal([true], rig.FullScreenCalls);
    }

    [Fact]
    public void A_load_asked_for_while_a_video_plays_is_ready_for_the_next_show()
    {
        var rig = new SdkRig().Initialised().Loaded();
        rig.Sdk.ShowRewardedAd(U);
        rig.Sdk.LoadRewardedAd(U);
        // Long enough for a load of about a second yet short of the reward, so only the two events
        // appear.
        rig.Run(1.2f);

        Assert.True(rig.Sdk.IsRewardedAdReady(U));
        Assert.Equal([$"displayed {U}", $"loaded {U}"], rig.Events);
    }
}
