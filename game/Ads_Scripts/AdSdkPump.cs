using DigSite.Engine;
using DigSite.Services.Ads;

namespace DigSite.Ads_Scripts;

/// <summary>
/// Gives the ad SDK its frame: its timers run on unscaled time (the video counts down while the game
/// stands still) and it raises its events from here, on the main thread.
/// </summary>
public sealed class AdSdkPump(IAdMediationSdk sdk) : IFrameHook
{
    public void AfterPhysics(RuntimeCore runtime) => sdk.Update(runtime.Clock.UnscaledDeltaTime);
}
