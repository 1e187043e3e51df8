using System.Globalization;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Store;
using DigSite.Engine.World;

namespace DigSite.StoreKill;

/// <summary>
/// Digs the dig site without end on its kept ground, as the game does, until it is killed. Before queueing
/// edit n it prints "q n"; whenever the kept ground reports edits durable up to m it prints "d m".
/// </summary>
public static class GroundKillChild
{
    /// <summary>Milliseconds between queued edits: faster than any player, so batches always have work.</summary>
    public const int PaceMilliseconds = 4;

    public static int Run(string folder, int seed)
    {
        var log = new Logger(new StderrSink());
        var opened = ProgressStoreFactory.Open(folder, log);
        using var store = opened.Store;
        if (!store.IsPersistent)
        {
            Console.Error.WriteLine($"ground child: the store did not open ({opened.Status}): {opened.Message}");
            return 2;
        }
        using var terrain = GroundEditScript.NewDigSite();
        var kept = KeptGround.Open(folder, terrain, log);
        if (kept.Ground is null || kept.Load is KeptGroundLoad.FellBack or KeptGroundLoad.NotKept)
        {
            Console.Error.WriteLine($"ground child: the kept ground came back as {kept.Load}");
            return 4;
        }
        var stdout = Console.Out;
        var gate = new Lock();
        void Say(string what, long n)
        {
            lock (gate)
            {
                stdout.WriteLine(what + " " + n.ToString(CultureInfo.InvariantCulture));
                stdout.Flush();
            }
        }
        kept.Ground.Durable += n => Say("d", n);
        var script = new GroundEditScript(seed);
        for (var n = terrain.EditsApplied + 1; ; n++)
        {
            // Said before it is queued, so the driver never sees a kept edit it was not told about.
            Say("q", n);
            script[n].Queue(terrain);
            Thread.Sleep(PaceMilliseconds);
        }
    }

    private sealed class StderrSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Debug) Console.Error.WriteLine($"ground child [{level}] {message}");
        }
    }
}
