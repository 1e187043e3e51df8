/*
 * Drives the on-screen controls with simulated mouse input and reads the effect on the digger and
 * the view. The setting is switched on first, and the dig button, look area and jetpack button are
 * tried in turn. It is then switched to the desktop layout and the same drag is repeated, which
 * must do nothing. Input is only seen when frames run, so every press, move and release is
 * followed by some.
 */
using System.Numerics;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using DigSite.Settings;

namespace DigSite.Game.Tests.Site;

public class TouchLayoutTests
{
    [Fact]
    public void WithOnScreenControlsOnTheRoundButtonsAndTheLookAreaWorkTheSameActions()
    {
        using var f = new DigSiteFixture();
        var rt = f.Host.Runtime;
        rt.Require<SettingsService>().Set(SettingList.OnScreenControls, 1);
        f.Host.Seconds(0.5f);

        // DIG raises the dig action.
        Assert.True(f.Host.ClickNamed("DigButton"));
        f.Host.Frames(2);
        // The energy left shows that the press reached the digger and not just the button.
        Assert.Equal(98f, f.Digger.Energy);

        // A drag on the right half turns the view.
        var yaw = f.Mover.Yaw;
        // Brings the layout up to date so that the rectangle read next is where the area really
        // lies.
        rt.Ui.Layout();
        var look = f.Host.Find("LookArea")!.GetComponent<RectTransform>()!.ScreenRect;
        var from = new Vector2(look.X + look.Width * 0.5f, look.Y + look.Height * 0.3f);
        f.Host.Input.SetMousePosition(from);
        f.Host.Input.SetMouseButton(MouseButton.Left, true);
        f.Host.Frames(1);
        // Ten steps of 8 to the left, one frame apart, add up to 80; a single jump would not test
        // a continuing drag.
        for (var i = 1; i <= 10; i++) { f.Host.Input.SetMousePosition(from + new Vector2(-8 * i, 0)); f.Host.Frames(1); }
        f.Host.Input.SetMouseButton(MouseButton.Left, false);
        f.Host.Frames(1);
        Assert.True(f.Mover.Yaw - yaw > 5f, $"the drag turned the view {f.Mover.Yaw - yaw:0.0}°");

        // JET held lights the jetpack, let go it stops.
        var jet = f.Host.Find("JetpackButton")!.GetComponent<RectTransform>()!.ScreenRect;
        // The jet button is pressed at its centre and held for half a second, since the jetpack
        // follows the held state and not a click.
        f.Host.Input.SetMousePosition(jet.Center);
        f.Host.Input.SetMouseButton(MouseButton.Left, true);
        f.Host.Seconds(0.5f);
        Assert.True(f.Digger.isJetFly);
        f.Host.Input.SetMouseButton(MouseButton.Left, false);
        f.Host.Frames(2);
        Assert.False(f.Digger.isJetFly);

        // Back on the desktop layout the same drag turns nothing: the area is not there to catch it.
        rt.Require<SettingsService>().Set(SettingList.OnScreenControls, 2);
        f.Host.Frames(2);
        // Read again because the first drag moved the view.
        yaw = f.Mover.Yaw;
        f.Host.Input.SetMousePosition(from);
        f.Host.Input.SetMouseButton(MouseButton.Left, true);
        f.Host.Frames(1);
        for (var i = 1; i <= 10; i++) { f.Host.Input.SetMousePosition(from + new Vector2(-8 * i, 0)); f.Host.Frames(1); }
        f.Host.Input.SetMouseButton(MouseButton.Left, false);
        f.Host.Frames(1);
        // Exact equality is right here: with no look area nothing may add even a small turn.
        Assert.Equal(yaw, f.Mover.Yaw);
    }
}
