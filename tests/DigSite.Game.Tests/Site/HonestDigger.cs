using System.Globalization;
using System.Numerics;
using DigSite.Engine.Input;
using DigSite.Scenes;
using DigSite.World;

namespace DigSite.Game.Tests.Site;

/// <summary>
/// A player who digs for gems the way a person at the keyboard does: looks where to dig by the gem sense's meter,
/// digs where the crosshair is, picks a gem the moment one shows in view, climbs out with the jetpack, sells at the
/// market and buys energy at the station. It reads only what the screen shows (the meter, the pick control, the
/// gauges, the depth readout, what lies in view) and where the stalls stand; never where the gems are.
/// </summary>
internal sealed class HonestDigger(DigSiteFixture site, int seed)
{
    private readonly Random random = new(seed);
    private readonly List<Vector3> spots = [];
    private DigSiteFixture f = site;
    private ScriptedPlayer player = new(site.Host);

    /// <summary>Where the digger says what it is doing, for a reader of a failed run.</summary>
    public Action<string> Say { get; set; } = _ => { };

    /// <summary>Called between the digger's steps; returns true to stop.</summary>
    public Func<bool> Stop { get; set; } = () => false;

    public void Use(DigSiteFixture now)
    {
        f = now;
        player = new ScriptedPlayer(now.Host);
        player.ClickWorld();
    }

    private GemDetector Sense => f.Host.Runtime.FindObjectOfType<GemDetector>()!;
    private DepthReadout Readout => f.Host.Runtime.FindObjectOfType<DepthReadout>()!;
    private float Energy => f.Digger.barFill.FillAmount;
    private int Coins => int.Parse(f.Manager.totalTxt.Value, CultureInfo.InvariantCulture);
    private bool BagFull => f.Manager.gemFillImage.FillAmount >= 0.999f || f.Manager.warningText!.ActiveSelf;
    private bool BagEmpty => f.Manager.gemFillImage.FillAmount <= 0.001f;
    private bool Below => Readout.box.ActiveSelf;
    private Vector3 Eye => f.Mover.cameraPivot.Position;
    private Vector3 Feet => f.Digger.Position;
    private Vector3 Ground(Vector3 p) => p with { Y = f.Terrain.Heightmap!.GetWorldHeight(p.X, p.Z) };

    /// <summary>Works a pit in the open field: where the sense is warmest, press by press, until it goes cold.</summary>
    public void DigAPit(Vector3? at = null)
    {
        var spot = at ?? NewSpot();
        Say($"pit at {spot}");
        GoTo(spot + new Vector3(0, 0, 1.6f), 0.8f);
        var target = Ground(spot);
        var cold = 0;
        for (var press = 0; press < 40 && !Stop(); press++)
        {
            if (NeedsATrip()) return;
            if (PickWhatShows()) { cold = 0; continue; }
            var (best, lit) = Warmest(target, 0.7f);
            if (lit == 0 && ++cold >= 4) return;
            if (lit > 0) { cold = 0; target = best; }
            DigAt(Ground(target));
        }
    }

    /// <summary>
    /// Digs a shaft straight down at its feet to <paramref name="depth"/>, looking round its walls with the sense on
    /// the way, and at the bottom digs on sideways wherever the sense is warm.
    /// </summary>
    public void DigAShaft(float depth)
    {
        // Back from a trip, a player goes on with the shaft they left, not a new one.
        var spot = unfinishedShaft ?? NewSpot();
        unfinishedShaft = spot;
        Say($"shaft to {depth} m at {spot}");
        GoTo(spot, 0.6f);
        var cold = 0;
        for (var press = 0; press < 160 && !Stop(); press++)
        {
            if (NeedsATrip()) return;
            if (PickWhatShows()) continue;
            var bottom = Readout.Shown >= depth;
            if (bottom || press % 3 == 2)
            {
                if (WarmestWall() is { } wall)
                {
                    cold = 0;
                    for (var n = 0; n < 3 && !PickWhatShows(); n++) DigAt(wall);
                    continue;
                }
                if (bottom && ++cold >= 3) { unfinishedShaft = null; return; }
            }
            if (!bottom) DigAt(Feet + new Vector3(0.05f, 0, 0.05f));
        }
        unfinishedShaft = null;
    }

    private Vector3? unfinishedShaft;

    // The warmest point of the walls around, at the feet and at the eyes, if the sense warms anywhere.
    private Vector3? WarmestWall()
    {
        Vector3? warm = null;
        var warmest = 0;
        for (var a = 0; a < 8; a++)
        {
            var d = new Vector3(MathF.Cos(a * MathF.PI / 4), 0, MathF.Sin(a * MathF.PI / 4));
            foreach (var up in (ReadOnlySpan<float>)[0.3f, 1.4f])
            {
                var wall = Feet + d * 1.2f + new Vector3(0, up, 0);
                player.Aim(wall, 40);
                if (Sense.Lit > warmest) { warmest = Sense.Lit; warm = wall; }
            }
        }
        return warm;
    }

    // A press of the dig input at a point, then a moment for the spadeful to come out.
    private void DigAt(Vector3 at)
    {
        player.Aim(at, 60);
        player.Click();
        f.Host.Seconds(0.25f);
    }

    // The warmest of a few points around a target, by the meter's pips.
    private (Vector3 At, int Lit) Warmest(Vector3 around, float step)
    {
        var best = (At: around, Lit: -1);
        foreach (var offset in (ReadOnlySpan<Vector2>)[new(0, 0), new(step, 0), new(-step, 0), new(0, step), new(0, -step)])
        {
            var p = Ground(around + new Vector3(offset.X, 0, offset.Y));
            player.Aim(p, 40);
            if (Sense.Lit > best.Lit) best = (p, Sense.Lit);
        }
        return best;
    }

    /// <summary>A gem in view: turn to it and pick it. True when one went into the bag.</summary>
    private bool PickWhatShows()
    {
        if (BagFull) return false;
        if (Seen() is not { } gem) return false;
        player.Aim(gem, 60);
        if (!f.Digger.ItemPikBtn.ActiveSelf || !f.Digger.InteractionName.GameObject.ActiveSelf) return false;
        var before = f.Manager.gemFillImage.FillAmount;
        player.Press(Key.E);
        return f.Manager.gemFillImage.FillAmount > before;
    }

    // What the screen shows in the middle of the view: the nearest gem that nothing hides.
    private Vector3? Seen()
    {
        var eye = Eye;
        var forward = Engine.Rendering.Camera.Main(f.Host.Runtime)!.Transform.Forward;
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        if (!float.IsFinite(right.X)) right = Vector3.UnitX;
        var up = Vector3.Cross(right, forward);
        Vector3? nearest = null;
        var best = 7f;
        for (var y = -4; y <= 4; y++)
            for (var x = -5; x <= 5; x++)
            {
                var dir = Vector3.Normalize(forward + right * (x * 0.09f) + up * (y * 0.09f));
                if (f.Host.Runtime.Physics.Raycast(eye, dir, out var hit, best) && hit.GameObject.CompareTag("Stone") && hit.Distance < best)
                {
                    best = hit.Distance;
                    nearest = hit.Point;
                }
            }
        return nearest;
    }

    private bool NeedsATrip() => BagFull || Energy < 0.06f;

    /// <summary>Out of the pit, and to the market and the energy station as the bag and the bar need.</summary>
    public void Trip()
    {
        Say($"trip: bag {f.Manager.gemFillImage.FillAmount:0.0} energy {Energy:0.00} coins {Coins} below {Below} at {Feet}");
        if (BagFull || (Energy < 0.06f && Coins < 10 && !BagEmpty)) Sell();
        if (Energy < 0.3f && Coins >= 10) Refill();
    }

    private void Sell()
    {
        if (!GoTo(DigSiteWorld.MarketSpot, 1.2f, () => f.Digger.storePanel.ActiveSelf)) { Say($"never reached the market, at {Feet}"); return; }
        f.Host.Frames(2);
        player.Press(Key.Enter);
        ClosePanels();
        Leave(DigSiteWorld.MarketSpot);
    }

    private void Refill()
    {
        if (!GoTo(DigSiteWorld.EnergySpot, 1.2f, () => f.Digger.boastButton.ActiveSelf)) { Say($"never reached the station, at {Feet}"); return; }
        f.Host.Frames(2);
        player.Press(Key.R);
        ClosePanels();
        Leave(DigSiteWorld.EnergySpot);
    }

    // Esc closes the topmost panel; when the last one closes the cursor is captured again.
    private void ClosePanels()
    {
        for (var i = 0; i < 4 && !f.Host.Input.CursorLocked; i++) player.Press(Key.Escape);
        if (!f.Host.Input.CursorLocked) player.ClickWorld();
    }

    private void Leave(Vector3 stall) => GoTo(stall + Vector3.Normalize(DigSiteWorld.FieldCenter - stall) * 7f, 1.5f);

    /// <summary>
    /// Walks to a point; down a pit on the way, it holds the jump for the jetpack and flies on until it is over
    /// the ground again.
    /// </summary>
    private bool GoTo(Vector3 to, float near, Func<bool>? until = null)
    {
        for (var leg = 0; leg < 12; leg++)
        {
            if (Below) ClimbOut(to);
            if (player.WalkTo(to, near, () => until?.Invoke() == true || Below, 600) && !Below) return true;
            if (until?.Invoke() == true) return true;
        }
        return false;
    }

    // The jetpack, up and on toward where it is going (or away from its own pits when that is right here), until
    // there is whole ground under the feet; under an overhang it turns another way, as a player looking for the sky does.
    private void ClimbOut(Vector3 toward)
    {
        var input = f.Host.Input;
        bool Out() => Feet.Y > DigSiteWorld.FieldCenter.Y + 1f && Ground(Feet).Y > DigSiteWorld.FieldCenter.Y - 0.3f;
        var heading = new Vector3(toward.X - Feet.X, 0, toward.Z - Feet.Z);
        if (heading.Length() < 3f)
        {
            var nearest = spots.Count == 0 ? Feet + Vector3.UnitX : spots.MinBy(s => GemSite.Flat(s - Feet));
            heading = new Vector3(Feet.X - nearest.X, 0, Feet.Z - nearest.Z);
            if (heading.Length() < 0.1f) heading = Vector3.UnitZ;
        }
        heading = Vector3.Normalize(heading);
        input.SetKey(Key.Space, true);
        for (var turn = 0; turn < 8 && !Out(); turn++)
        {
            var d = Vector3.Transform(heading, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 2));
            player.Aim(Eye + d * 3f, 30);
            var from = Feet.Y;
            input.SetKey(Key.W, true);
            f.Host.Until(Out, 30 * 3);
            // Still rising: the way up is open, keep to this heading.
            if (Feet.Y > from + 0.5f) turn--;
        }
        input.SetKey(Key.Space, false);
        f.Host.Seconds(0.5f);
        input.SetKey(Key.W, false);
        f.Host.Seconds(1f);
        if (Below) Say($"still down a pit at {Feet}");
    }

    private Vector3 NewSpot()
    {
        for (var i = 0; ; i++)
        {
            var a = random.NextSingle() * MathF.Tau;
            var p = DigSiteWorld.FieldCenter + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (5f + random.NextSingle() * 15f);
            if (Vector3.Distance(p, DigSiteWorld.MarketSpot) < 7 || Vector3.Distance(p, DigSiteWorld.EnergySpot) < 7 || Vector3.Distance(p, DigSiteWorld.ShovelSpot) < 6) continue;
            if (i < 50 && !spots.TrueForAll(s => GemSite.Flat(s - p) > 4f)) continue;
            spots.Add(p);
            return Ground(p);
        }
    }
}
