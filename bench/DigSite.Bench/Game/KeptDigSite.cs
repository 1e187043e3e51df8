using System.Diagnostics;
using DigSite.Bench.Budget;
using DigSite.Common;
using DigSite.Engine.Store;
using DigSite.Engine.World;
using DigSite.Scenes;
using DigSite.StoreKill;
using DigSite.Terrain;
using Microsoft.Data.Sqlite;
using DigSite.World;

namespace DigSite.Bench.Game;

/// <summary>
/// A save folder whose kept ground holds the first digs of the kill test's repeatable digging script (shovel
/// presses, drill tunnels, blasts, paint, smoothing across the field), made on the dig site's own ground, so
/// the game opened on it starts on a well-dug site as a long-time player's does.
/// </summary>
internal sealed class KeptDigSite : IDisposable
{
    private KeptDigSite(string folder, int digs, long chunks, double seconds)
    {
        Folder = folder;
        Digs = digs;
        Chunks = chunks;
        Seconds = seconds;
    }

    public string Folder { get; }

    public int Digs { get; }

    /// <summary>Chunks the kept ground holds.</summary>
    public long Chunks { get; }

    /// <summary>How long making it took.</summary>
    public double Seconds { get; }

    public static KeptDigSite Make(int digs)
    {
        var clock = Stopwatch.StartNew();
        var folder = BenchDisk.NewFolder("digsite-bench-site-");
        long chunks = 0;
        if (digs > 0)
        {
            // The kept ground lives under the progress store's folder lock, as in the game.
            var log = new Logger(new ConsoleLogSink(LogLevel.Warning));
            using var store = ProgressStoreFactory.Open(folder, log).Store;
            using var terrain = new VoxelTerrain(DigSiteLandscape.CreateDigSite(7), DigSiteWorld.GroundSettings);
            var ground = KeptGround.Open(folder, terrain, log).Ground ?? throw new InvalidOperationException("the kept ground did not open");
            var script = new GroundEditScript(seed: 5);
            var meshes = new List<ChunkMesh>();
            // Queued in runs: the worker takes up to 64 edits for one remesh, and the meshes go back as they come.
            for (var n = 1; n <= digs; n++)
            {
                script[n].Queue(terrain);
                if (n % 512 != 0 && n != digs) continue;
                terrain.WaitIdle();
                Recycle(terrain, meshes);
            }
            terrain.WaitIdle();
            Recycle(terrain, meshes);
            if (!ground.WaitDurable(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the digs did not become durable");
            ground.Dispose();
            chunks = KeptRows(folder);
        }
        return new KeptDigSite(folder, digs, chunks, clock.Elapsed.TotalSeconds);
    }

    private static void Recycle(VoxelTerrain terrain, List<ChunkMesh> meshes)
    {
        terrain.TakeFinished(meshes, wait: true);
        foreach (var m in meshes) terrain.Recycle(m);
        meshes.Clear();
    }

    private static long KeptRows(string folder)
    {
        using var file = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, KeptGround.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        file.Open();
        using var command = file.CreateCommand();
        command.CommandText = "SELECT count(*) FROM chunks";
        return (long)command.ExecuteScalar()!;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
