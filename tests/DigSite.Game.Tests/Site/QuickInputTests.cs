/*
 * Feeds the host presses whose release is queued before any frame runs, and checks that the game
 * still acts on them at 20 and 144 frames a second. Clicks go first, to capture the cursor and
 * dig; key taps follow, to open and close the drill offer and then pause.
 */
using DigSite.Engine.Input;
using DigSite.Pause;

namespace DigSite.Game.Tests.Site;

/// <summary>Presses and releases that both fall between two frames, as a quick click or a touchpad's tap gives, at slow and fast frame rates.</summary>
public class QuickInputTests
{
    [Theory]
    [InlineData(20)]
    [InlineData(144)]
    public void AClickBetweenFramesDigsAndKeyTapsOpenTheDrillOfferAndThePause(int fps)
    {
        using var f = new DigSiteFixture(step: 1f / fps);
        f.LookDown();
        var edits = f.Terrain.EditCount;
        // Both events are queued before Frames runs, so input that only looked at the button's
        // state once a frame would miss the click.
        void Tap()
        {
            f.Host.Input.QueueMouseButton(MouseButton.Left, true, new(640, 360));
            f.Host.Input.QueueMouseButton(MouseButton.Left, false, new(640, 360));
            f.Host.Frames(3);
        }

        Tap();
        Assert.True(f.Host.Input.CursorLocked, "the first quick click on the world captures the cursor");
        Tap();
        Assert.Equal(1, f.Host.Store.GetInt("FirstDig"));
        f.Terrain.WaitIdle();
        Assert.True(f.Terrain.EditCount > edits, "the quick click dug");

        f.Host.TapKey(Key.D1);
        Assert.True(f.Digger.drill_Panel.ActiveSelf, "a tap of 1 opens the drill's offer");
        f.Host.TapKey(Key.Escape);
        Assert.False(f.Digger.drill_Panel.ActiveSelf, "a tap of Esc closes it");
        f.Host.TapKey(Key.Escape);
        Assert.True(f.Host.Runtime.Require<PauseMenu>().IsOpen, "a tap of Esc pauses");
    }
}
