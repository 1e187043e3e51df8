using System.Numerics;
using DigSite.Engine.Input;
using DigSite.Pause;

namespace DigSite.Game.Tests.Site;

public class FirstMinutesTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// A new player follows the arrows with the mouse and keys: digs where the first one points until a gem shows,
    /// picks it, walks to the market under the sell arrow, sells by its key, answers the sky panel that the first sale opens,
    /// and walks to the energy station under the refill arrow to buy a refill. Never out of energy before the
    /// first gem, and all of it within a minute and a half of game time.
    /// </summary>
    [Fact]
    public void FromTheSpawnToTheFirstSaleAndARefill()
    {
        using var f = new DigSiteFixture();
        var player = new ScriptedPlayer(f.Host);
        var started = player.GameSeconds;
        var arrow = f.Manager.startArrow.Transform.Position;
        var spot = new Vector3(arrow.X, f.Terrain.Heightmap!.GetWorldHeight(arrow.X, arrow.Z), arrow.Z);

        player.ClickWorld();
        Assert.True(f.Host.Input.CursorLocked);
        // Up to the arrow, to look down into the hole it marks.
        Assert.True(player.WalkTo(spot, 1.4f));
        var presses = 0;
        var lowest = f.Digger.Energy;
        // Dig into the pit until a gem shows, then look at it.
        while (!f.Digger.ItemPikBtn.ActiveSelf && presses < 50)
        {
            player.Aim(PitBottom(f, spot));
            player.Click();
            presses++;
            lowest = MathF.Min(lowest, f.Digger.Energy);
            f.Host.Seconds(0.35f);
            if (VisibleGem(f) is { } gem) player.Aim(gem, 60);
        }
        Assert.True(f.Digger.ItemPikBtn.ActiveSelf, $"no gem in sight after {presses} presses");
        output.WriteLine($"First gem in sight after {presses} presses, {player.GameSeconds - started:0.0} s, energy {f.Digger.Energy}.");
        Assert.True(lowest > 0f, "ran out of energy before the first gem");
        player.Press(Key.E);
        Assert.Equal(1f, f.Host.Store.GetFloat("DigGems"));
        Assert.True(f.Manager.directionsell.ActiveSelf, "the sell arrow leads on");

        // To the market, under the sell arrow.
        var market = f.Manager.directionsell.Transform.Position;
        Assert.True(player.WalkTo(market, 1.5f, () => f.Digger.storePanel.ActiveSelf), "walked into the market");
        f.Host.Frames(2);
        Assert.True(f.Host.Input.CursorLocked, "walking into the market leaves the view with the player");
        player.Press(Key.Enter);
        Assert.Equal(50, f.Host.Store.GetInt("Coins"));
        Assert.True(f.Digger.select_Env.ActiveSelf, "the first sale opens the sky panel");
        Assert.False(f.Host.Input.CursorLocked, "the sky panel frees the cursor");
        // Esc answers the sky panel; the cursor is captured again for looking.
        player.Press(Key.Escape);
        Assert.False(f.Digger.select_Env.ActiveSelf);
        Assert.False(f.Host.Runtime.Require<PauseMenu>().IsOpen);
        f.Host.Frames(2);
        Assert.True(f.Host.Input.CursorLocked);
        Assert.True(f.Manager.directionRecover.ActiveSelf, "the refill arrow leads on");

        // To the energy station, under the refill arrow, and a paid refill.
        var station = f.Manager.directionRecover.Transform.Position;
        Assert.True(player.WalkTo(station, 1.5f, () => f.Digger.boastButton.ActiveSelf), "walked into the energy station");
        player.Press(Key.R);
        Assert.Equal(100f, f.Digger.Energy);
        Assert.Equal(40, f.Host.Store.GetInt("Coins"));

        var took = player.GameSeconds - started;
        output.WriteLine($"Sold and refilled after {took:0.0} s of game time.");
        Assert.True(took <= 90, $"the first minutes took {took:0} s of game time");
    }

    // A gem the player can see: nothing stands between the eye and it.
    private static Vector3? VisibleGem(DigSiteFixture f)
    {
        var eye = f.Mover.cameraPivot.Position;
        foreach (var gem in f.Host.Runtime.FindObjectsOfType<Script.Gems>())
        {
            var p = gem.Transform.Position;
            if (Vector3.Distance(p, eye) > 8f) continue;
            if (f.Host.Runtime.Physics.Raycast(eye, Vector3.Normalize(p - eye), out var hit, 10f) && hit.GameObject == gem.GameObject) return p;
        }
        return null;
    }

    // Where a player looking into the pit aims: the lowest ground near the arrow's spot.
    private static Vector3 PitBottom(DigSiteFixture f, Vector3 spot)
    {
        var map = f.Terrain.Heightmap!;
        var best = spot;
        for (var dx = -0.8f; dx <= 0.8f; dx += 0.2f)
            for (var dz = -0.8f; dz <= 0.8f; dz += 0.2f)
            {
                var h = map.GetWorldHeight(spot.X + dx, spot.Z + dz);
                if (h < best.Y) best = new Vector3(spot.X + dx, h, spot.Z + dz);
            }
        return best;
    }
}
