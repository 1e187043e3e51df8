using System.Numerics;
using DigSite.Engine.Hosting;
using DigSite.Engine.Rendering;
using DigSite.Engine.World;
using DigSite.Player;
using DigSite.Scenes;
using DigSite.Script;
using DigSite.Terrain;
using DigSite.World;
using DigSite.Progress;

namespace DigSite.E2E;

/// <summary>
/// A shaft dug 22 m down with the shovel in front of where the player starts, under the rain sky: a player walks into it,
/// falls to its bottom, where the headlamp comes on by itself, and looks up its walls. The layers must show as
/// distinct colours up the wall, and the walls must be clearly lighter with the lamp on than with it switched off.
/// </summary>
public class DeepShaftTests
{
    private static readonly Vector3 Spawn = DigSiteWorld.SpawnSpot;
    private static readonly Vector3 Shaft = Spawn + new Vector3(0, 0, -4f);
    // Deep enough that the crystal layer (from 19 m) reaches above the player's eyes at the bottom.
    private const float ShaftDepth = 22f;

    [Fact]
    public void AtTheBottomOfADeepShaftTheHeadlampShowsTheLayersUpItsWalls()
    {
        using var w = new RealWindow("45-shaft");
        var caveSeed = SeedWithNoCaveAtTheShaft();
        w.Seed(s => { s.SetInt("ConsentAd", 1); s.SetInt("SelectedSkybox", 1); s.SetInt("FirstDig", 1); s.SetInt(PrefKeys.CaveSeed, caveSeed); });
        var reached = DigTheShaft(w.DataFolder, Shaft, ShaftDepth);
        Assert.True(reached >= ShaftDepth, $"the shaft reached {reached:0.0} m");
        WalkIntoTheShaft(w, "at-the-shaft");
        var ahead = w.ScreenshotWhenStill("at-the-bottom");
        // Straight up the shaft: the view turns as far up as it goes.
        w.MoveMouseBy(0, -1600, steps: 40);
        var lit = w.ScreenshotWhenStill("up-the-shaft-lamp-on");
        w.Key("l", w.Logs("Headlamp off (by key)."), "the headlamp to go off");
        var dark = w.ScreenshotWhenStill("up-the-shaft-lamp-off");
        w.Close();

        // The wall in front of the player at the bottom, and up the shaft from there.
        var layers = LayersIn(ahead).Union(WallLayers(lit, dark).Select(l => l.Layer)).ToList();
        var (on, off) = WallLuma(lit, dark);
        var said = $"layers on the wall ahead: {string.Join(", ", LayersIn(ahead))}; up the shaft (pixels along the lines): {string.Join(", ", WallLayers(lit, dark).Select(l => $"{l.Layer} {l.Pixels}"))}; wall luma in the beam {on:0.000} with the lamp, {off:0.000} without";
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(typeof(DeepShaftTests).Assembly.Location)!, "shaft-look.txt"), said);
        Assert.True(layers.Count >= 4, "fewer than four layers' colours: " + said);
        Assert.True(on > 2.5 * off && on - off > 0.06, "the lamp does not light the walls clearly: " + said);
    }

    /// <summary>
    /// Starts the game on the dug save and walks the player from the start into the shaft a few steps ahead, under
    /// the rain sky, where the headlamp is on from the start; <paramref name="before"/> names the shot taken at its edge.
    /// </summary>
    internal static void WalkIntoTheShaft(RealWindow w, string? before = null)
    {
        w.Launch();
        w.ToTheDigSite();
        RealWindow.Until(() => w.Log() is var log && (log.Contains("Kept ground restored", StringComparison.Ordinal) || log.Contains("?? Terrain data loaded successfully!", StringComparison.Ordinal)),
            10, "the dug ground to come back");
        w.WaitForLog("Headlamp on (by itself).", 10);
        // Capture the cursor with a click on the sky, then walk into the shaft and fall to its bottom.
        w.ClickAt(640, 120);
        w.MoveMouseBy(0, 1, steps: 1);
        if (before is not null) w.ScreenshotWhenStill(before);
        w.HoldKey("w", 1100);
    }

    // The view less the interface (the top bar, the gauges at the bottom left, the key hints), the crosshair and its
    // label, and the held shovel, which reaches in from the lower right.
    internal static bool OnTheWall(int x, int y) =>
        y > 60 && !(x < 300 && y > 620) && !(x > 1030 && y > 510) && !(Math.Abs(x - 650) < 80 && Math.Abs(y - 375) < 45)
        && !(x > 700 && y > 720 - (x - 700) * 0.75);

    // The bright middle of the lamp's beam: 30° of the view's 36° half height.
    internal static bool InTheBeam(int x, int y) => (x - 640) * (x - 640) + (y - 360) * (y - 360) < 290 * 290;

    /// <summary>The layers that cover at least 3 % of what the screen shows of the wall and is light enough to tell.</summary>
    private static List<GroundLayer> LayersIn(string png)
    {
        var image = RealWindow.Pixels(png);
        var counts = new Dictionary<GroundLayer, int>();
        var total = 0;
        for (var y = 0; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                if (!OnTheWall(x, y)) continue;
                var i = (y * image.Width + x) * 3;
                var lab = PitLookTests.Lab(image.Rgb[i] / 255.0, image.Rgb[i + 1] / 255.0, image.Rgb[i + 2] / 255.0);
                if (lab.X < 7) continue;
                total++;
                if (NearestLayer(new Vector2(lab.Y, lab.Z) / lab.X) is { } layer) counts[layer] = counts.GetValueOrDefault(layer) + 1;
            }
        }
        return [.. counts.Where(c => c.Value >= total * 0.03).Select(c => c.Key)];
    }

    /// <summary>
    /// The layers whose colours show down the lit wall, from the shaft's mouth (the sky, as bright with the lamp off)
    /// towards the player: lines of the screen read out from its middle in eight directions, cut where their colour
    /// changes (Lab, at least 7 apart, lightness counting a tenth: the lamp's fall with distance is mostly in
    /// lightness), each stretch of at least four pixels taken for the layer of its colour. What is too dark to tell
    /// (L* under 7) is left out.
    /// </summary>
    private const float LightnessWeight = 0.1f;
    private const float Apart = 7f;

    private static List<(GroundLayer Layer, int Pixels)> WallLayers(string lit, string dark)
    {
        var image = RealWindow.Pixels(lit);
        var unlit = RealWindow.Pixels(dark);
        Vector3 LabAt(int x, int y)
        {
            var i = (y * image.Width + x) * 3;
            return PitLookTests.Lab(image.Rgb[i] / 255.0, image.Rgb[i + 1] / 255.0, image.Rgb[i + 2] / 255.0);
        }
        // The mouth: what is as bright without the lamp, inside the beam.
        bool Sky(int x, int y)
        {
            var i = (y * unlit.Width + x) * 3;
            return 0.299 * unlit.Rgb[i] + 0.587 * unlit.Rgb[i + 1] + 0.114 * unlit.Rgb[i + 2] > 0.3 * 255;
        }
        long sx = 0, sy = 0, count = 0;
        for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
                if (OnTheWall(x, y) && Sky(x, y)) { sx += x; sy += y; count++; }
        if (count < 50) return [];
        int cx = (int)(sx / count), cy = (int)(sy / count);
        // Out from the mouth in eight directions, each from where its sky ends, a step a pixel, three pixels wide.
        var stretches = new List<(Vector3 Sum, int Rows)>();
        for (var k = 0; k < 8; k++)
        {
            var d = new Vector2(MathF.Cos(k * MathF.Tau / 8), MathF.Sin(k * MathF.Tau / 8));
            var side = new Vector2(-d.Y, d.X);
            var r = 0;
            while (r < 300 && Sky(cx + (int)(d.X * r), cy + (int)(d.Y * r))) r++;
            // Out to the edge of the screen, or of what of it shows the wall.
            var first = stretches.Count;
            var anchor = Vector3.Zero;
            for (r += 3; r < 700; r++)
            {
                var sum = Vector3.Zero;
                var inside = true;
                for (var w = -1; w <= 1 && inside; w++)
                {
                    int x = cx + (int)(d.X * r + side.X * w), y = cy + (int)(d.Y * r + side.Y * w);
                    inside = x >= 0 && y >= 0 && x < image.Width && y < image.Height && OnTheWall(x, y);
                    if (inside) sum += LabAt(x, y);
                }
                if (!inside) break;
                var lab = sum / 3f;
                if (lab.X < 7) continue;
                var key = new Vector3(lab.X * LightnessWeight, lab.Y, lab.Z);
                // Measured against where the stretch began, so a smooth change from one layer into the next still cuts it.
                if (stretches.Count > first && Vector3.Distance(anchor, key) < Apart)
                    stretches[^1] = (stretches[^1].Sum + key, stretches[^1].Rows + 1);
                else
                {
                    stretches.Add((key, 1));
                    anchor = key;
                }
            }
        }
        // Each stretch is the layer whose colour it has. The lamp and the sky dim a colour with distance, which
        // shrinks its a* and b* with its lightness, so colours are compared by a* and b* over L*.
        var layers = new Dictionary<GroundLayer, int>();
        foreach (var (sum, rows) in stretches.Where(t => t.Rows >= 4))
        {
            var mean = sum / rows;
            var layer = NearestLayer(new Vector2(mean.Y, mean.Z) / (mean.X / LightnessWeight));
            if (layer is { } l) layers[l] = layers.GetValueOrDefault(l) + rows;
        }
        return [.. layers.Select(p => (p.Key, p.Value))];
    }

    // The layers' own colours (the middle of each one's grain), as a* and b* over L*.
    private static readonly (GroundLayer Layer, Vector2 Hue)[] LayerHues =
    [
        .. Enum.GetValues<GroundLayer>().Where(l => l is not GroundLayer.Turf and not GroundLayer.Bedrock).Select(l =>
        {
            var look = GroundLook.Of(l);
            var lab = PitLookTests.Lab((look.Dark.R + look.Light.R) / 2, (look.Dark.G + look.Light.G) / 2, (look.Dark.B + look.Light.B) / 2);
            return (l, new Vector2(lab.Y, lab.Z) / lab.X);
        }),
    ];

    // The layer a colour is nearest to, when it is near one at all (the crystal's glinting veins are its own hue, brighter).
    private static GroundLayer? NearestLayer(Vector2 hue)
    {
        var (layer, distance) = LayerHues.Select(h => (h.Layer, Vector2.Distance(h.Hue, hue))).MinBy(h => h.Item2);
        var veins = layer == GroundLayer.Crystal && Vector2.Dot(hue, LayerHues.First(h => h.Layer == GroundLayer.Crystal).Hue) > 0;
        return distance < 0.25f || veins ? layer : null;
    }

    // The mean luma of the wall in both shots, less what is bright without the lamp (the sky at the shaft's mouth).
    internal static (double On, double Off) WallLuma(string lit, string dark)
    {
        var (on, off) = (RealWindow.Pixels(lit), RealWindow.Pixels(dark));
        static double Luma(RealWindow.Image image, int i) => (0.299 * image.Rgb[i] + 0.587 * image.Rgb[i + 1] + 0.114 * image.Rgb[i + 2]) / 255.0;
        double sumOn = 0, sumOff = 0;
        var count = 0;
        for (var y = 0; y < on.Height; y += 2)
        {
            for (var x = 0; x < on.Width; x += 2)
            {
                var i = (y * on.Width + x) * 3;
                if (!OnTheWall(x, y) || !InTheBeam(x, y) || Luma(off, i) > 0.3) continue;
                sumOn += Luma(on, i);
                sumOff += Luma(off, i);
                count++;
            }
        }
        return (sumOn / Math.Max(1, count), sumOff / Math.Max(1, count));
    }

    /// <summary>
    /// A cave seed whose caves keep clear of the shaft: a save's caves are laid out from its own seed, and a shaft that
    /// broke into one would show the hollow's far walls instead of the layers it cut.
    /// </summary>
    private static int SeedWithNoCaveAtTheShaft()
    {
        // The caves lie under the flat field, whose ground stands at the field's height everywhere they reach.
        var settings = DigSiteWorld.GroundSettings;
        var bedrockTop = -settings.BottomMargin + settings.BedrockThickness;
        var top = DigSiteWorld.FieldCenter.Y;
        var min = new Vector3(Shaft.X - 2f, top - ShaftDepth - 3f, Shaft.Z - 2f);
        var max = new Vector3(Shaft.X + 2f, top, Shaft.Z + 2f);
        for (var seed = 1; seed < 1000; seed++)
            if (!DigSiteCaves.Lay(seed, DigSiteWorld.FieldCenter, (_, _) => top, bedrockTop).Reaches(min, max, margin: 2f)) return seed;
        throw new InvalidOperationException("every cave seed tried puts a cave across the shaft");
    }

    /// <summary>
    /// The script's part, on the game's own dig site: the player stands where the shaft goes and digs it with the
    /// shovel as a player does, a ring of spadefuls around their feet and one under them, again and again from
    /// wherever they stand, until their feet are as deep as asked; the game keeps the ground. Returns the deepest their feet went.
    /// </summary>
    internal static float DigTheShaft(string dataFolder, Vector3 at, float depth)
    {
        using var host = new HeadlessHost(SceneList.Install, dataFolder, startScene: SceneList.DigSite, prepareStore: s => s.SetInt("Coins", 5000));
        host.Frames(3);
        var terrain = host.Runtime.FindObjectsOfType<TerrainEditingService>().Single();
        var digger = PlayerDigger.InstanceIn(host.Runtime)!;
        var look = digger.GetComponent<FirstPersonController>()!;
        var top = terrain.Heightmap!.GetWorldHeight(at.X, at.Z);
        digger.Transform.Position = new Vector3(at.X, top + 0.05f, at.Z);
        host.Frames(10);
        var deepest = 0f;
        float Depth() => deepest = MathF.Max(deepest, top - digger.Transform.Position.Y);
        (float Yaw, float Pitch)[] round = [(0, -42), (90, -42), (180, -42), (270, -42), (45, -60), (135, -60), (225, -60), (315, -60), (0, -85)];
        // Spadefuls close round the feet: when the shaft's floor has opened into a hollow through a hole too narrow to
        // drop through, the spadefuls under the feet fall through it, and these widen its edge, each stalled round a
        // little further out, from a step to one side as a player shuffles round the hole.
        static (float Yaw, float Pitch)[] Rim(float pitch) =>
            [(0, pitch), (90, pitch), (180, pitch), (270, pitch), (45, pitch), (135, pitch), (225, pitch), (315, pitch), (0, -85)];
        float[] rimPitches = [-72, -64, -56];
        Vector2[] steps = [Vector2.Zero, new(0.35f, 0), new(0, 0.35f), new(-0.35f, 0), new(0, -0.35f)];
        var aims = round;
        var roundStart = 0f;
        var stalled = 0;
        for (var press = 0; press < 900 && Depth() < depth; press++)
        {
            // The refill a player walks to the energy station for.
            if (press % 45 == 0) digger.EnergyBoastFill();
            // Each round starts from the middle of the shaft, as a player steps back to it, so the shaft goes straight down.
            if (press % round.Length == 0)
            {
                stalled = press > 0 && Depth() - roundStart < 0.05f ? stalled + 1 : 0;
                var step = steps[stalled % steps.Length];
                var p = digger.Transform.Position;
                digger.Transform.Position = new Vector3(at.X + step.X, p.Y, at.Z + step.Y);
                aims = stalled > 0 ? Rim(rimPitches[(stalled - 1) % rimPitches.Length]) : round;
                roundStart = Depth();
            }
            (look.Yaw, look.Pitch) = aims[press % aims.Length];
            host.Frames(2);
            digger.DigGround();
            host.Frames(10);
            terrain.WaitIdle();
            host.Frames(4);
            // A gem the dig uncovered in the way is picked, as a player would, and the bag sold when full: a gem
            // held in the wall takes the spadefuls aimed at it and the shaft would go no deeper.
            if (digger.ItemPicked is { IsAlive: true, ActiveInHierarchy: true })
            {
                if (digger.gameManager.BagIsFull) digger.gameManager.SellGemsAndAdd();
                digger.PickItem();
            }
        }
        look.Pitch = 0;
        host.Frames(60);
        host.Runtime.FindObjectsOfType<TerrainSaveSystem>().Single().SaveTerrain();
        return deepest;
    }
}
