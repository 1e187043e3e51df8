using System.Diagnostics;
using System.Globalization;
using DigSite.Bench.Budget;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Player;
using DigSite.Scenes;
using DigSite.Script;

namespace DigSite.Bench.Game;

/// <summary>
/// The dig site's headless frame as the ground fills up: the game opened on save folders whose kept ground holds
/// 0, 50,000 (or any) digs, each dug in every sixth frame by the player looking down, as the steady frame is.
/// The sites run side by side in one process, a couple of seconds of frames each in turn, so that a stretch of
/// this machine's slower speed falls on all of them alike.
/// </summary>
internal static class SiteGrowth
{
    public const int KeptDigs = 50_000;
    private const int Rounds = 20;
    private const int FramesARound = 120;

    public sealed record Site(int Digs, long KeptChunks, double MedianMs, int ChunkObjects);

    public static readonly Lazy<IReadOnlyList<Site>> FreshAndKept = new(() => Measure([0, KeptDigs]));

    public static IReadOnlyList<Site> Measure(IReadOnlyList<int> digCounts)
    {
        var folders = digCounts.Select(KeptDigSite.Make).ToList();
        var hosts = new List<HeadlessHost>();
        try
        {
            foreach (var folder in folders)
            {
                var host = new HeadlessHost(SceneList.Install, dataFolder: folder.Folder, startScene: SceneList.DigSite,
                    prepareStore: s => s.SetString("Setting.ProbeUrl", "http://127.0.0.1:9/"));
                hosts.Add(host);
                host.Frames(2);
                if (host.Runtime.FindObjectOfType<DigSite.Engine.World.TerrainEditingService>() is not { KeptGround: not null })
                    throw new InvalidOperationException("the dig site's ground is not kept in its save folder");
                host.Runtime.Create("Bench digger").AddComponent<SteadyDigger>();
            }
            Timing.UntilCompiled(() =>
            {
                foreach (var h in hosts) h.Frames();
            });
            var times = hosts.Select(_ => new List<double>(Rounds * FramesARound)).ToList();
            for (var round = 0; round < Rounds; round++)
            {
                for (var s = 0; s < hosts.Count; s++)
                {
                    var host = hosts[s];
                    for (var f = 0; f < FramesARound; f++)
                    {
                        var start = Stopwatch.GetTimestamp();
                        host.Frames();
                        times[s].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                }
            }
            var sites = new List<Site>();
            for (var s = 0; s < hosts.Count; s++)
            {
                var terrain = hosts[s].Runtime.FindObjectOfType<DigSite.Engine.World.TerrainEditingService>()!;
                sites.Add(new Site(folders[s].Digs, folders[s].Chunks, Timing.Percentile(times[s], 0.5), terrain.ChunkObjectCount));
            }
            Console.Error.WriteLine("  headless frame by digs kept: " + string.Join("; ", sites.Select(x =>
                string.Create(CultureInfo.InvariantCulture, $"{x.Digs} digs ({x.KeptChunks} chunks kept, {x.ChunkObjects} chunk objects): median {x.MedianMs:F3} ms"))));
            return sites;
        }
        finally
        {
            foreach (var h in hosts) h.Dispose();
            foreach (var f in folders) f.Dispose();
        }
    }

    /// <summary><c>site-growth [digs ...]</c>: the median frame for each number of kept digs (0, 1,000, 10,000 and 50,000 by default).</summary>
    public static int Print(IReadOnlyList<string> args)
    {
        var counts = args.Count == 0 ? [0, 1000, 10_000, KeptDigs] : args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList();
        foreach (var site in Measure(counts))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{site.Digs} digs kept: {site.KeptChunks} chunks, median frame {site.MedianMs:F3} ms"));
        return 0;
    }

    // The steady frame's digging, from inside the frame so that it reaches this host's game: every sixth frame a
    // shovel press at the feet, turning a little each time, energy kept full.
    private sealed class SteadyDigger : Component
    {
        private int frame;

        protected internal override void Update()
        {
            if (frame++ % 6 != 0 || PlayerDigger.InstanceIn(Runtime) is not { IsAlive: true } digger) return;
            var mover = digger.GetComponent<FirstPersonController>()!;
            mover.Pitch = -70f;
            mover.Yaw = frame * 7 % 360;
            digger.ReduceEnergy(-100);
            digger.DigGround();
        }
    }
}

/// <summary>The headless frame of a fresh dig site while digging, ground kept in its save folder as in the game.</summary>
public sealed class DigSiteFrameBudget : IBudgetCheck
{
    public string Key => "digsite_frame_ms";
    public double Budget => 1.0;
    public bool HigherIsBetter => false;
    public string Description => "headless frame of a fresh dig site while digging, median";
    public double Measure() => SiteGrowth.FreshAndKept.Value[0].MedianMs;
}

/// <summary>The same with 50,000 digs kept from earlier visits.</summary>
public sealed class KeptDigSiteFrameBudget : IBudgetCheck
{
    public string Key => "digsite_frame_ms_50k";
    public double Budget => 1.0;
    public bool HigherIsBetter => false;
    public string Description => "the same with 50,000 digs kept, median (run in turn with the fresh site)";
    public double Measure() => SiteGrowth.FreshAndKept.Value[1].MedianMs;
}

/// <summary>Growth: the frame of the well-dug site over the fresh site's, measured side by side in one process.</summary>
public sealed class SiteGrowthBudget : IBudgetCheck
{
    public string Key => "digsite_frame_50k_over_fresh";
    public double Budget => 1.10;
    public bool HigherIsBetter => false;
    public string Description => "headless frame with 50,000 digs kept over a fresh site's";

    public double Measure()
    {
        var sites = SiteGrowth.FreshAndKept.Value;
        return sites[1].MedianMs / sites[0].MedianMs;
    }
}
