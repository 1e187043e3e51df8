using DigSite.Engine;
using DigSite.Services.Ads;

namespace DigSite.Ads_Scripts;

/// <summary>
/// Gives the ad SDK its frame: its timers run on unscaled time (the video counts down while the game
/// stands still) and it raises its events from here, on the main thread.
/// </summary>
public sealed class AdSdkPump : IFrameHook
{
    public void AfterPhysics(GameRuntime runtime) =>
        // Looked up each frame so that a replacement SDK (a test's fake) is the one that runs.
        runtime.GetService<IAdMediationSdk>()?.Update(runtime.Clock.UnscaledDeltaTime);
}
