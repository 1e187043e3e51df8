using System.Numerics;
using DigSite.Engine.Hosting;
using DigSite.Engine.Rendering;
using DigSite.Engine.World;
using DigSite.Player;
using DigSite.Scenes;
using DigSite.Script;
using DigSite.Terrain;

namespace DigSite.E2E;

/// <summary>
/// A fresh pit must read as a hole at a glance: two pits 1 m deep and 2 m across are dug by a script on the
/// headless host and saved, then the real window shows them under each sky, looked at from 3 m and from 15 m.
/// The pit's opening must be clearly darker than the turf around it and of another colour.
/// </summary>
public class PitLookTests
{
    private static readonly Vector3 Spawn = DigSiteWorld.SpawnSpot;
    // Straight ahead of where the player starts (the view faces -z).
    private static readonly Vector3 NearPit = Spawn + new Vector3(0, 0, -3);
    private static readonly Vector3 FarPit = Spawn + new Vector3(0.5f, 0, -15);
    private const int LookDownPixels = 180;

    [Fact]
    public void APitReadsAsAHoleUnderEverySky()
    {
        var failures = new List<string>();
        var measures = new List<string>();
        for (var sky = 0; sky < 3; sky++)
        {
            using var w = new RealWindow("40-pit");
            var chosen = sky;
            w.Seed(s => { s.SetInt("ConsentAd", 1); s.SetInt("SelectedSkybox", chosen); s.SetInt("FirstDig", 1); });
            DigThePits(w.DataFolder);
            w.Launch();
            w.ToTheDigSite();
            // The pits come back as kept chunks of ground, or from the heights record where none were kept.
            RealWindow.Until(() => w.Log() is var log && (log.Contains("Kept ground restored", StringComparison.Ordinal) || log.Contains("?? Terrain data loaded successfully!", StringComparison.Ordinal)),
                10, "the dug ground to come back");

            // Capture the mouse with a click on the sky, spend the capture's first motion, then look down at the near pit.
            w.ClickAt(640, 120);
            w.MoveMouseBy(0, 1, steps: 1);
            w.MoveMouseBy(0, LookDownPixels, steps: 12);
            var near = w.ScreenshotWhenStill($"sky-{sky}-from-3m");
            w.MoveMouseBy(0, -LookDownPixels, steps: 12);
            var far = w.ScreenshotWhenStill($"sky-{sky}-from-15m");
            w.Close();

            failures.AddRange(Check(near, sky, "3 m", NearPit, LookDownPixels, measures));
            failures.AddRange(Check(far, sky, "15 m", FarPit, 0, measures));
        }
        File.WriteAllLines(Path.Combine(Path.GetDirectoryName(typeof(PitLookTests).Assembly.Location)!, "pit-look.txt"), measures);
        Assert.True(failures.Count == 0, string.Join("\n", failures.Concat(measures)));
    }

    // The script's part: the game's own dig site, two shovel-sized blasts of ground removed, saved by the game.
    private static void DigThePits(string dataFolder)
    {
        using var host = new HeadlessHost(SceneList.Install, dataFolder, startScene: SceneList.DigSite);
        host.Frames(3);
        var terrain = host.Runtime.FindObjectsOfType<TerrainEditingService>().Single();
        foreach (var pit in new[] { NearPit, FarPit })
        {
            var ground = terrain.Heightmap!.GetWorldHeight(pit.X, pit.Z);
            // Radius 1 m (size 2 at the dig site's brush scale): 2 m across, 1 m deep.
            terrain.Modify(new Vector3(pit.X, ground, pit.Z), BrushShape.Sphere, EditAction.Dig, 0, 1f, 1f / DigSiteWorld.BrushScale);
        }
        terrain.WaitIdle();
        host.Runtime.FindObjectsOfType<TerrainSaveSystem>().Single().SaveTerrain();
    }

    private static IEnumerable<string> Check(string png, int sky, string from, Vector3 pit, int lookDownPixels, List<string> measures)
    {
        var image = RealWindow.Pixels(png);
        var regions = Regions(image.Width, image.Height, pit, lookDownPixels);
        var inner = RegionStats(image, regions, 1);
        var turf = RegionStats(image, regions, 2);
        if (inner.Count < 12 || turf.Count < 40)
        {
            yield return $"sky {sky}, {from}: the pit is not in view ({inner.Count} inner, {turf.Count} turf pixels)";
            yield break;
        }
        var darker = 1 - inner.Luma / turf.Luma;
        var distance = Vector3.Distance(inner.Lab, turf.Lab);
        measures.Add($"sky {sky}, {from}: {Path.GetFileName(png)}: pit {darker:P0} darker than the turf (luma {inner.Luma:0.000} vs {turf.Luma:0.000}), colour distance {distance:0.0} (Lab), {inner.Count} and {turf.Count} pixels");
        if (darker < 0.25) yield return $"sky {sky}, {from}: the pit is only {darker:P0} darker than the turf (luma {inner.Luma:0.000} vs {turf.Luma:0.000})";
        if (distance < 20) yield return $"sky {sky}, {from}: the pit's colour is only {distance:0.0} from the turf's in Lab";
    }

    // Which pixels look into the inner half of the pit's opening (1) and which onto the turf around it (2), found by casting the
    // window camera's rays at the field: the same scene on the headless host, turned by the same mouse motion.
    private static byte[] Regions(int width, int height, Vector3 pit, int lookDownPixels)
    {
        using var host = new HeadlessHost(SceneList.Install, startScene: SceneList.DigSite, persistent: false);
        host.Runtime.ScreenWidth = width;
        host.Runtime.ScreenHeight = height;
        host.Frames(30);
        var look = host.Runtime.FindObjectsOfType<FirstPersonController>().Single();
        look.Pitch -= lookDownPixels * look.EffectiveSensitivity;
        host.Frames(2);
        var cam = Camera.Main(host.Runtime)!;
        var ground = host.Runtime.FindObjectsOfType<TerrainEditingService>().Single().Heightmap!.GetWorldHeight(pit.X, pit.Z);
        var map = new byte[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Leave out the crosshair, the held shovel and the key-hint bar.
                if (Math.Abs(x - width / 2) < 30 && Math.Abs(y - height / 2) < 30) continue;
                if (x > width * 0.62 && y > height * 0.5 || y > height * 0.86) continue;
                var (o, d) = cam.ScreenPointToRay(new Vector3(x + 0.5f, y + 0.5f, 0));
                if (d.Y >= -1e-4f) continue;
                var t = (ground - o.Y) / d.Y;
                var p = o + d * t;
                var r = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(pit.X, pit.Z));
                map[y * width + x] = r < 0.5f ? (byte)1 : r > 1.5f && r < 2.4f ? (byte)2 : (byte)0;
            }
        }
        return map;
    }

    private static (int Count, double Luma, Vector3 Lab) RegionStats(RealWindow.Image image, byte[] map, byte which)
    {
        var count = 0;
        double luma = 0;
        var lab = Vector3.Zero;
        for (var i = 0; i < map.Length; i++)
        {
            if (map[i] != which) continue;
            var (r, g, b) = (image.Rgb[i * 3] / 255.0, image.Rgb[i * 3 + 1] / 255.0, image.Rgb[i * 3 + 2] / 255.0);
            luma += 0.299 * r + 0.587 * g + 0.114 * b;
            lab += Lab(r, g, b);
            count++;
        }
        return count == 0 ? (0, 0, Vector3.Zero) : (count, luma / count, lab / count);
    }

    // sRGB (D65) to CIE L*a*b*.
    internal static Vector3 Lab(double r, double g, double b)
    {
        static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double lr = Linear(r), lg = Linear(g), lb = Linear(b);
        var x = (0.4124 * lr + 0.3576 * lg + 0.1805 * lb) / 0.95047;
        var y = 0.2126 * lr + 0.7152 * lg + 0.0722 * lb;
        var z = (0.0193 * lr + 0.1192 * lg + 0.9505 * lb) / 1.08883;
        double fx = F(x), fy = F(y), fz = F(z);
        return new Vector3((float)(116 * fy - 16), (float)(500 * (fx - fy)), (float)(200 * (fy - fz)));
    }
}
