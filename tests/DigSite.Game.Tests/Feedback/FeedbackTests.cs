/*
 * Checks what the player sees and hears in response to play: the low-energy beep, its caption and
 * the glow on an aimed gem. The tests act on the digger, the manager or the view, then run frames
 * before reading the result, because the feedback components catch up as frames pass. Captions are
 * off by default, so a test that reads one turns them on first.
 */
using DigSite.Engine.Rendering;
using DigSite.Feedback;
using DigSite.Game.Tests.Site;
using DigSite.Settings;

namespace DigSite.Game.Tests.Feedback;

public class FeedbackTests
{
    [Fact]
    public void TheLowEnergyWarningBeepsOnceAtTwentyAndCaptionsIt()
    {
        using var f = new DigSiteFixture();
        f.Host.Runtime.Require<SettingsService>().SetOn(SettingList.Subtitles, true);
        var warning = f.Digger.GetComponent<LowEnergyWarning>()!;
        var subtitles = f.Host.Runtime.FindObjectOfType<Subtitles>()!;
        f.LookDown();
        // Thirty-nine digs leave the energy at 22, still above the warning mark, so the single dig
        // after these checks is the one that sets it off.
        for (var i = 0; i < 39; i++) { f.Digger.DigGround(); f.Host.Frames(3); }
        Assert.Equal(22f, f.Digger.Energy);
        Assert.Equal(0, warning.Beeps);
        Assert.False(warning.Pulsing);

        f.Digger.DigGround();
        f.Host.Frames(2);
        Assert.Equal(1, warning.Beeps);
        Assert.True(warning.Pulsing);
        Assert.Equal("[low-energy beep]", subtitles.Current);
        // Further digs below the mark must stay silent: the beep belongs to the crossing, not to
        // the low level.
        for (var i = 0; i < 5; i++) { f.Digger.DigGround(); f.Host.Frames(3); }
        Assert.Equal(1, warning.Beeps);
        f.Host.Seconds(Subtitles.ShowSeconds + 0.2f);
        Assert.Equal("", subtitles.Current);
    }

    [Fact]
    public void CaptionsStayOffUntilTheyAreTurnedOn()
    {
        using var f = new DigSiteFixture();
        var subtitles = f.Host.Runtime.FindObjectOfType<Subtitles>()!;
        f.Manager.AddGems(1, "Ruby");
        f.Host.Frames(1);
        Assert.Equal("", subtitles.Current);
        f.Host.Runtime.Require<SettingsService>().SetOn(SettingList.Subtitles, true);
        f.Manager.AddGems(1, "Ruby");
        f.Host.Frames(1);
        Assert.Equal("[gem drops into the bag]", subtitles.Current);
    }

    [Fact]
    public void TheAimedGemGlowsAndStopsGlowingWhenTheAimMovesOff()
    {
        using var f = new DigSiteFixture();
        var gem = f.Host.Runtime.FindWithTag("Stone")!;
        var renderers = new List<MeshRenderer>();
        gem.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        // Held up in front of the eyes, clear of the ground that buries the gems.
        f.Mover.Pitch = 0f;
        // The frames let the camera take up the new pitch before its position and direction are
        // read to place the gem.
        f.Host.Frames(2);
        var eye = Camera.Main(f.Host.Runtime)!.Transform;
        gem.Transform.Position = eye.Position + eye.Forward * 1.5f;
        f.Host.Frames(1);
        Assert.Same(gem, f.Digger.GetComponent<AimHighlight>()!.Target);
        Assert.Contains(renderers, r => r.Highlight is not null);
        f.LookAtSky();
        Assert.Null(f.Digger.GetComponent<AimHighlight>()!.Target);
        Assert.All(renderers, r => Assert.Null(r.Highlight));
    }
}
