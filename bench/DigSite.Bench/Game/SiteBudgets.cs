using DigSite.Engine.Runtime;
using System.Diagnostics;
using DigSite.Bench.Budget;
using DigSite.Engine.Hosting;
using DigSite.Player;
using DigSite.Scenes;
using DigSite.Script;
using DigSite.Terrain;
using DigSite.World;
using DigSite.Pause;

namespace DigSite.Bench.Game;

/// <summary>The dig site's content on the headless host: its gems, its caves and the sense that finds them.</summary>
internal static class SiteScenes
{
    /// <summary>The dig site with its gem field's slots set before anything in it starts, on an in-memory store.</summary>
    public static HeadlessHost Start(int[]? quotas = null) => new(rt =>
    {
        GameServices.Install(rt);
        OptionsServices.Install(rt, new PauseScenes(SceneList.MainMenu, DigSiteScene.Name, [SplashScene.Name, MenuScene.Name]));
        rt.Scenes.Register(new SceneEntry(SceneList.DigSite, DigSiteScene.Name, r =>
        {
            DigSiteScene.Build(r);
            if (quotas is not null) r.FindObjectOfType<GemField>()!.quotas = quotas;
        }));
    }, startScene: SceneList.DigSite, persistent: false, prepareStore: s => s.SetString("Setting.ProbeUrl", "http://127.0.0.1:9/"));

    /// <summary>Puts the player out in the open field, away from the start, where gems lie all around.</summary>
    public static void StandInTheField(HeadlessHost host)
    {
        var at = DigSiteWorld.FieldCenter + new System.Numerics.Vector3(6, 0, -4);
        var ground = host.Runtime.FindObjectOfType<Engine.World.TerrainEditingService>()!.Heightmap!;
        PlayerDigger.InstanceIn(host.Runtime)!.Transform.Position = at with { Y = ground.GetWorldHeight(at.X, at.Z) + 0.05f };
        host.Frames(10);
    }

    /// <summary>Digs every 0.1 s while turning, as the dig-site frame budget does; <paramref name="frame"/> is told each frame.</summary>
    public static void Dig(HeadlessHost host, int frames, Action? frame = null)
    {
        var digger = PlayerDigger.InstanceIn(host.Runtime)!;
        var mover = digger.GetComponent<FirstPersonController>()!;
        mover.Pitch = -70f;
        for (var i = 0; i < frames; i++)
        {
            if (i % 6 == 0)
            {
                mover.Yaw = i * 7 % 360;
                digger.ReduceEnergy(-100);
                digger.DigGround();
            }
            host.Frames();
            frame?.Invoke();
        }
    }
}

/// <summary>
/// Building the dig site's ground and its gems: the voxel field from the heightmap with the caves carved in and the
/// layers it is measured by, every chunk's mesh, and the gem field laid out for a new save (the costliest start:
/// every gem's spot is tried against the ground).
/// </summary>
public sealed class BuildSiteCheck : IBudgetCheck
{
    public string Key => "build_site_ms";
    public double Budget => 150;
    public bool HigherIsBetter => false;
    public string Description => "dig site ground with caves, every chunk meshed, gems laid out for a new save (all cores)";

    public double Measure()
    {
        var times = new List<double>();
        for (var run = 0; run < 7; run++)
        {
            var map = DigSiteLandscape.CreateDigSite(7);
            var start = Stopwatch.GetTimestamp();
            using var site = new VoxelTerrain(map, DigSiteWorld.GroundWithCaves(map, caveSeed: 7));
            var meshes = site.BuildAllMeshes().Count();
            var bed = new GemBed(site, new GemLayout(11, site, DigSiteWorld.FieldCenter, DigSiteWorld.GemFieldRadius, DigSiteWorld.GemKeepClear, DigSiteWorld.FirstGemSpot(map)), new GemRecord(11));
            bed.Lay(GemField.DefaultQuotas, null);
            foreach (var g in bed.Live) bed.Settle(g);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (meshes == 0 || bed.Count < GemField.DefaultQuotas.Sum() * 0.95) throw new InvalidOperationException($"{meshes} meshes, {bed.Count} gems");
        }
        return Timing.Percentile(times.Skip(2).ToList(), 0.5);
    }
}

/// <summary>The distance field's memory over the dig site's voxels, with its 29 m of ground under the field and the caves carved in.</summary>
public sealed class FieldMemoryCheck : IBudgetCheck
{
    public string Key => "bytes_per_voxel";
    public double Budget => 0.35;
    public bool HigherIsBetter => false;
    public string Description => "distance-field memory per world voxel of the dig site, caves and all";

    public double Measure()
    {
        var map = DigSiteLandscape.CreateDigSite(7);
        using var site = new VoxelTerrain(map, DigSiteWorld.GroundWithCaves(map, caveSeed: 7));
        return (double)site.FieldBytes / site.VoxelCount;
    }
}

/// <summary>
/// What 1,000 buried gems cost a digging frame over a field of none: the two dig sites run side by side, in turns,
/// the same digs in both, and the figure is the difference of their median frames.
/// </summary>
public sealed class BuriedGemsFrameCheck : IBudgetCheck
{
    public string Key => "gems1000_frame_ms";
    public double Budget => 0.05;
    public bool HigherIsBetter => false;
    public string Description => "1,000 buried gems over none: the dig site's headless frame while digging";

    public double Measure()
    {
        using var many = SiteScenes.Start([600, 150, 110, 70, 40, 30]);
        using var none = SiteScenes.Start([0, 0, 0, 0, 0, 0]);
        many.Frames(2);
        none.Frames(2);
        SiteScenes.StandInTheField(many);
        SiteScenes.StandInTheField(none);
        if (many.Runtime.FindObjectOfType<GemField>()!.Count != 1000) throw new InvalidOperationException("the field does not hold 1,000 gems");
        var withGems = new List<double>();
        var without = new List<double>();
        void Block(HeadlessHost host, List<double> into, bool keep)
        {
            var last = Stopwatch.GetTimestamp();
            SiteScenes.Dig(host, 240, () =>
            {
                var now = Stopwatch.GetTimestamp();
                if (keep) into.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            });
        }
        Timing.UntilCompiled(() => { Block(many, withGems, false); Block(none, without, false); });
        for (var round = 0; round < 8; round++)
        {
            Block(many, withGems, true);
            Block(none, without, true);
        }
        return Timing.Percentile(withGems, 0.5) - Timing.Percentile(without, 0.5);
    }
}

/// <summary>The gem sense's own work in a frame, while the player walks the field sweeping the crosshair over the ground.</summary>
public sealed class FinderFrameCheck : IBudgetCheck
{
    public string Key => "finder_frame_ms";
    public double Budget => 0.05;
    public bool HigherIsBetter => false;
    public string Description => "the gem sense's step of one frame (meter, blips) while sweeping the field";

    public double Measure()
    {
        using var host = SiteScenes.Start();
        host.Frames(2);
        var sense = host.Runtime.FindObjectOfType<GemDetector>()!;
        var digger = PlayerDigger.InstanceIn(host.Runtime)!;
        var mover = digger.GetComponent<FirstPersonController>()!;
        var ground = host.Runtime.FindObjectOfType<Engine.World.TerrainEditingService>()!.Heightmap!;
        // Stepped here alone, timed, in place of its own step in the frame.
        sense.Enabled = false;
        var times = new List<double>();
        var sensed = 0;
        var frame = 0;
        void Sweep(bool keep)
        {
            for (var i = 0; i < 240; i++, frame++)
            {
                if (frame % 120 == 0)
                {
                    var a = frame / 120 * 2.4f;
                    var at = DigSiteWorld.FieldCenter + new System.Numerics.Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (4f + frame / 120 % 5 * 4f);
                    digger.Transform.Position = at with { Y = ground.GetWorldHeight(at.X, at.Z) + 0.05f };
                }
                mover.Yaw = frame * 3 % 360;
                mover.Pitch = -50f + 25f * MathF.Sin(frame * 0.05f);
                host.Frames();
                var start = Stopwatch.GetTimestamp();
                sense.Tick(host.Step);
                if (!keep) continue;
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (sense.Strength > 0) sensed++;
            }
        }
        Timing.UntilCompiled(() => Sweep(false));
        for (var round = 0; round < 8; round++) Sweep(true);
        if (sensed == 0) throw new InvalidOperationException("the sweep never sensed a gem");
        Console.Error.WriteLine($"  finder_frame_ms: a gem sensed on {sensed} of {times.Count} frames");
        return Timing.Percentile(times, 0.5);
    }
}
