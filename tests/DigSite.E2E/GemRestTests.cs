using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using DigSite.Engine.Hosting;
using DigSite.Engine.Rendering;
using DigSite.Engine.World;
using DigSite.Player;
using DigSite.Scenes;

namespace DigSite.E2E;

/// <summary>
/// A gem dug out of a pit is drawn lying on the ground. In the real window the player digs, with the mouse from where
/// they start, a pit some 3 m across round the gem under the guide arrow, looks at the gem and picks it. The two pictures, with the
/// gem and after the pick, tell exactly which pixels are the gem; the same view on the headless host, over the ground
/// the window kept, tells what lies behind each of them. Behind the lower half of the gem there must be the ground it
/// rests on, not the pit's far side or the sky.
/// </summary>
public class GemRestTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Width = 1280;
    private const int Height = 720;

    // A save whose gems and caves are known: the same seeds on the headless host bury the same gems in the same spots.
    private static void KnownSeeds(Engine.Store.IProgressStore s)
    {
        s.SetInt("Site.GemSeed", 5);
        s.SetInt("Site.CaveSeed", 3);
        // The guide arrow that hovers over the first hole is hidden once the player has dug.
        s.SetInt("FirstDig", 1);
    }

    private static HeadlessHost Replica() => new(SceneList.Install, startScene: SceneList.DigSite, persistent: false, prepareStore: KnownSeeds);

    [Fact]
    public void AGemDugOutOfAPitIsDrawnLyingOnTheGround()
    {
        using var w = new RealWindow("46-gem-on-the-ground");
        w.Seed(s => { s.SetInt("ConsentAd", 1); KnownSeeds(s); });
        w.Launch();
        w.ToTheDigSite();
        w.ClickAt(640, 120);
        w.MoveMouseBy(0, 1, steps: 1);

        var view = new View();
        string identity;
        using (var fresh = Replica())
        {
            view.Start(fresh);
            // The first gem of the save, under the guide arrow a couple of steps ahead: the pit round it is in plain view.
            var field = fresh.Runtime.FindObjectsOfType<World.GemField>().Single();
            var (id, _, _, spot, _, _) = field.Gems().Single(g => g.Identity.EndsWith(":0", StringComparison.Ordinal));
            identity = id;
            // Spadefuls on the gem's spot, twice round it and on the near side: a pit some 3 m across that opens toward
            // the player, the gem in its floor or loose on it.
            var ring = new List<Vector3> { Vector3.Zero };
            for (var k = 0; k < 8; k++) ring.Add(new Vector3(MathF.Cos(k * MathF.PI / 4), 0, MathF.Sin(k * MathF.PI / 4)) * 0.9f);
            ring.AddRange([new(0, 0, 1.5f), new(-0.7f, 0, 1.4f), new(0.7f, 0, 1.4f)]);
            for (var press = 0; press < 2 * ring.Count; press++)
            {
                var target = spot with { Y = DigSiteWorld.FieldCenter.Y } + ring[press % ring.Count];
                var turn = view.AimPixels(fresh, target);
                w.MoveMouseBy((int)turn.X, (int)turn.Y, steps: 1);
                view.Turn(fresh, turn);
                w.MouseButton();
                RealWindow.LetRun(TimeSpan.FromMilliseconds(400));
            }
            RealWindow.Until(() => Where(identity).IsMatch(w.Log()), 10, $"gem {identity} to be dug out");
        }
        // Look at the gem and pick it, the way a player leans in: look just below and to the right of it first (it
        // shows up and left of the crosshair, clear of the HUD), then at it, and E. Where a ledge of the pit still hides
        // it, one more spadeful in front of it clears the view.
        var aside = new Vector2(90, 50);
        var at = Vector3.Zero;
        var withGem = "";
        using (var fresh = Replica())
        {
            var replica = new View { Pitch = view.Pitch, Yaw = view.Yaw, Standing = view.Standing };
            replica.Start(fresh, keepPose: true);
            for (var attempt = 0; attempt < 5 && w.ReadFloat("DigGems") < 1f; attempt++)
            {
                RealWindow.LetRun(TimeSpan.FromSeconds(1));
                var m = Where(identity).Matches(w.Log())[^1];
                at = new Vector3(Num(m.Groups[1].Value), Num(m.Groups[2].Value), Num(m.Groups[3].Value));
                var toGem = replica.AimPixels(fresh, at);
                w.MoveMouseBy((int)toGem.X, (int)toGem.Y, steps: 1);
                replica.Turn(fresh, toGem);
                w.MoveMouseBy((int)aside.X, (int)aside.Y, steps: 1);
                withGem = w.ScreenshotWhenStill("with-gem");
                w.MoveMouseBy(-(int)aside.X, -(int)aside.Y, steps: 1);
                w.Key("e");
                if (Picked(w)) break;
                var clear = replica.AimPixels(fresh, at + Vector3.Normalize(replica.Standing - at with { Y = replica.Standing.Y }) * 0.6f + new Vector3(0, 0.3f, 0));
                w.MoveMouseBy((int)clear.X, (int)clear.Y, steps: 1);
                replica.Turn(fresh, clear);
                w.MouseButton();
            }
            view.Pitch = replica.Pitch;
            view.Yaw = replica.Yaw;
        }
        Assert.True(w.ReadFloat("DigGems") >= 1f, $"gem {identity} at {at} was never in the crosshair to be picked");
        w.MoveMouseBy((int)aside.X, (int)aside.Y, steps: 1);
        var picked = w.ScreenshotWhenStill("picked");
        w.Close();

        // The same view over the kept ground, the gem gone: where each pixel's ray meets the ground.
        var copy = Path.Combine(Path.GetTempPath(), "dig-site-e2e-replica-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(w.DataFolder)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        using var kept = new HeadlessHost(SceneList.Install, copy, startScene: SceneList.DigSite, prepareStore: s => s.SetString("Setting.ProbeUrl", RealWindow.ClosedLocalAddress));
        var final = new View { Pitch = view.Pitch, Yaw = view.Yaw, Standing = view.Standing };
        final.Start(kept, keepPose: true);
        final.Turn(kept, aside);
        var cam = Camera.Main(kept.Runtime)!;
        var centre = cam.WorldToScreenPoint(at);
        var a = RealWindow.Pixels(withGem);
        var b = RealWindow.Pixels(picked);
        var terrain = kept.Runtime.FindObjectsOfType<TerrainEditingService>().Single();
        // The gem's pixels: those the pick changed, leaving out the soft shadow under it (the ground only got lighter there).
        var drawn = new List<(int X, int Y)>();
        for (var y = (int)centre.Y - 60; y <= (int)centre.Y + 60; y++)
            for (var x = (int)centre.X - 60; x <= (int)centre.X + 60; x++)
            {
                if (x < 0 || y < 0 || x >= a.Width || y >= a.Height) continue;
                var i = (y * a.Width + x) * 3;
                var change = Math.Abs(a.Rgb[i] - b.Rgb[i]) + Math.Abs(a.Rgb[i + 1] - b.Rgb[i + 1]) + Math.Abs(a.Rgb[i + 2] - b.Rgb[i + 2]);
                var darkened = a.Rgb[i] + a.Rgb[i + 1] + a.Rgb[i + 2] < b.Rgb[i] + b.Rgb[i + 1] + b.Rgb[i + 2] - 30;
                if (change >= 60 && !darkened) drawn.Add((x, y));
            }
        var gemPixels = drawn.Count;
        int lower = 0, background = 0, columns = 0, touching = 0;
        // How far from a point of the gem the ground seen through a pixel lies (beyond everything when the pixel shows none).
        float Seen(int x, int y, Vector3 from)
        {
            var (o, d) = cam.ScreenPointToRay(new Vector3(x + 0.5f, y + 0.5f, 0));
            return terrain.Raycast(o, d, 60f, out var hit, out _, out _) ? Vector3.Distance(hit, from) : float.PositiveInfinity;
        }
        // A gem at rest has its centre about 0.1 m over the ground, a little sunk into it.
        var bottom = at - new Vector3(0, 0.1f, 0);
        if (drawn.Count > 0)
        {
            // The lower half of the gem as drawn; behind each of its pixels, the ground must lie close behind the gem.
            var middle = (drawn.Min(p => p.Y) + drawn.Max(p => p.Y)) / 2f;
            foreach (var (x, y) in drawn.Where(p => p.Y > middle))
            {
                lower++;
                if (Seen(x, y, at) > 0.35f) background++;
            }
            // Just under the gem's lower edge, column by column: the ground it lies on, right at its foot.
            foreach (var column in drawn.GroupBy(p => p.X))
            {
                columns++;
                if (Seen(column.Key, column.Max(p => p.Y) + 3, bottom) <= 0.3f) touching++;
            }
        }
        kept.Dispose();
        Directory.Delete(copy, true);

        output.WriteLine($"gem at {at} drawn at ({centre.X:0}, {centre.Y:0}): {gemPixels} pixels, {lower} in its lower half, {background} of them showing what lies behind it; ground right under {touching} of its {columns} columns");
        Assert.True(gemPixels >= 40, $"only {gemPixels} pixels changed where the gem at {at} should be drawn ({centre.X:0}, {centre.Y:0})");
        Assert.True(lower >= 10, $"only {lower} pixels of the gem's lower half");
        Assert.True(background <= lower / 10, $"{background} of the {lower} pixels of the gem's lower half show ground more than 0.35 m from it");
        Assert.True(touching >= columns * 0.85, $"the ground lies right under only {touching} of the gem's {columns} columns of pixels");
    }

    private static float Num(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    // Whether the pick went into the bag, given a moment to land in the store.
    private static bool Picked(RealWindow w)
    {
        try
        {
            RealWindow.Until(() => w.ReadFloat("DigGems") >= 1f, 2, "the pick");
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    // Where a gem lies, as the game logs it when a dig uncovers it and whenever it drops.
    private static Regex Where(string identity) =>
        new($@"Gem {Regex.Escape(identity)} (?:\(\w+\) uncovered|came to rest) at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)");

    /// <summary>The window's view as the mouse turns it, kept in step on the headless host at the window's size.</summary>
    private sealed class View
    {
        public float Pitch { get; set; }
        public float Yaw { get; set; }
        public Vector3 Standing { get; set; }

        /// <summary>The view where the window's player stood when the dig site opened (a later start on dug ground may put them elsewhere).</summary>
        public void Start(HeadlessHost host, bool keepPose = false)
        {
            host.Runtime.ScreenWidth = Width;
            host.Runtime.ScreenHeight = Height;
            host.Frames(30);
            var look = Look(host);
            if (keepPose)
            {
                look.Transform.Position = Standing;
                look.Pitch = Pitch;
                look.Yaw = Yaw;
                host.Frames(2);
            }
            else (Pitch, Yaw, Standing) = (look.Pitch, look.Yaw, look.Transform.Position);
        }

        private static FirstPersonController Look(HeadlessHost host) => host.Runtime.FindObjectsOfType<FirstPersonController>().Single();

        private static Vector3 Eye(HeadlessHost host) => Camera.Main(host.Runtime)!.Transform.Position;

        /// <summary>The mouse's vertical motion, in pixels, that turns the view to look at a point; the view follows.</summary>
        public int PitchPixels(HeadlessHost host, Vector3 target)
        {
            var d = Vector3.Normalize(target - Eye(host));
            var look = Look(host);
            var pixels = (int)MathF.Round((Pitch - MathF.Asin(d.Y) * 180f / MathF.PI) / look.EffectiveSensitivity);
            Turn(host, new Vector2(0, pixels));
            return pixels;
        }

        /// <summary>The mouse's motion, in pixels, that turns the view to look at a point (the view does not follow).</summary>
        public Vector2 AimPixels(HeadlessHost host, Vector3 target)
        {
            var d = Vector3.Normalize(target - Eye(host));
            var s = Look(host).EffectiveSensitivity;
            var yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
            var turn = (Yaw - yaw + 540f) % 360f - 180f;
            return new Vector2(MathF.Round(turn / s), MathF.Round((Pitch - MathF.Asin(d.Y) * 180f / MathF.PI) / s));
        }

        /// <summary>Turns the view as that much of the mouse's motion does in the window.</summary>
        public void Turn(HeadlessHost host, Vector2 pixels)
        {
            var look = Look(host);
            Yaw -= pixels.X * look.EffectiveSensitivity;
            Pitch = Math.Clamp(Pitch - pixels.Y * look.EffectiveSensitivity, -85f, 85f);
            look.Yaw = Yaw;
            look.Pitch = Pitch;
            host.Frames(2);
        }
    }
}
