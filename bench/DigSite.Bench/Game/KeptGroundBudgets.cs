using System.Diagnostics;
using System.Globalization;
using DigSite.Bench.Budget;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.Store;
using DigSite.Engine.World;
using DigSite.Scenes;
using DigSite.Script;
using DigSite.StoreKill;
using DigSite.Terrain;
using Microsoft.Data.Sqlite;

namespace DigSite.Bench.Game;

/// <summary>
/// 1,000 digs of the dig site's tools (shovel presses, drill runs boring tunnels, blasts, the odd paint or
/// smoothing) sent at one request a frame at 60 frames a second into a kept dig site, as the game sends them.
/// </summary>
internal static class ThousandKeptDigs
{
    public const int Digs = 1000;

    public sealed record Figures(double[] BatchMs, double[] DurableMs, long Rows, long Bytes);

    public static readonly Lazy<Figures> Run = new(Measure);

    private static Figures Measure()
    {
        var folder = BenchDisk.NewFolder("digsite-bench-kept-");
        try
        {
            // The kept ground lives under the progress store's folder lock, as in the game.
            var log = new Logger(new ConsoleLogSink(LogLevel.Warning));
            using var store = ProgressStoreFactory.Open(folder, log).Store;
            using var terrain = GroundEditScript.NewDigSite();
            var ground = KeptGround.Open(folder, terrain, log).Ground ?? throw new InvalidOperationException("the kept ground did not open");
            var script = new GroundEditScript(seed: 5);
            var clock = Stopwatch.StartNew();
            var queuedAt = new double[Digs + 1];
            var durable = new List<double>(Digs);
            long timedTo = 0;
            ground.Durable += n =>
            {
                var now = clock.Elapsed.TotalMilliseconds;
                lock (durable)
                {
                    for (var k = timedTo + 1; k <= n; k++) durable.Add(now - Volatile.Read(ref queuedAt[k]));
                    timedTo = n;
                }
            };
            var meshes = new List<ChunkMesh>();
            var frame = TimeSpan.FromSeconds(1.0 / 60);
            var next = clock.Elapsed;
            for (var n = 1; n <= Digs; n++)
            {
                Volatile.Write(ref queuedAt[n], clock.Elapsed.TotalMilliseconds);
                script[n].Queue(terrain);
                terrain.TakeFinished(meshes);
                meshes.Clear();
                next += frame;
                while (clock.Elapsed < next) Thread.Sleep(1);
            }
            terrain.WaitIdle();
            if (!ground.WaitDurable(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the digs did not become durable");
            var batches = ground.BatchMilliseconds();
            ground.Dispose();
            using var file = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, KeptGround.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            file.Open();
            using var command = file.CreateCommand();
            command.CommandText = "SELECT count(*), sum(length(data)) FROM chunks";
            using var reader = command.ExecuteReader();
            reader.Read();
            lock (durable) return new Figures(batches, [.. durable], reader.GetInt64(0), reader.GetInt64(1));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

public sealed class ChunkSaveBudget : IBudgetCheck
{
    public string Key => "chunk_save_ms_p99";
    public double Budget => 100;
    public bool HigherIsBetter => false;
    public string Description => "saving worker: copy, encode, write and commit one batch, p99 (1,000 digs at 60 a second)";
    public IReadOnlyList<string> Beside => ["disk_fsync_ms_p50", "disk_fsync_ms_p99"];
    public double Measure() => Timing.Percentile(ThousandKeptDigs.Run.Value.BatchMs, 0.99);
}

public sealed class DigDurableBudget : IBudgetCheck
{
    public string Key => "dig_durable_ms_p99";
    public double Budget => 1000;
    public bool HigherIsBetter => false;
    public string Description => "a dig on disk (committed, synchronous=FULL) after it is made, p99";
    public IReadOnlyList<string> Beside => ["disk_fsync_ms_p99"];
    public double Measure() => Timing.Percentile(ThousandKeptDigs.Run.Value.DurableMs, 0.99);
}

public sealed class ChangedChunkBytesBudget : IBudgetCheck
{
    public string Key => "bytes_per_changed_chunk";
    public double Budget => 6144;
    public bool HigherIsBetter => false;
    public string Description => "kept bytes of a changed chunk (of 64 KiB raw samples and paint), mean over the 1,000 digs";

    public double Measure()
    {
        var run = ThousandKeptDigs.Run.Value;
        return (double)run.Bytes / run.Rows;
    }
}

public sealed class ThousandDigsSizeBudget : IBudgetCheck
{
    public string Key => "kept_kib_1000_digs";
    public double Budget => 2048;
    public bool HigherIsBetter => false;
    public string Description => "chunk data kept for a dig site with 1,000 digs, KiB";
    public double Measure() => ThousandKeptDigs.Run.Value.Bytes / 1024.0;
}

/// <summary>
/// The dig site on the headless host with a save folder, digging in real time for 20 s (shovel presses every
/// 0.1 s, two drill runs): what saving costs the main thread.
/// </summary>
internal static class SavingDigRun
{
    public sealed record Figures(double PerDigMs, double LongestFrameMs);

    public static readonly Lazy<Figures> Run = new(Measure);

    private static Figures Measure()
    {
        var probe = new SavingProbe();
        using var host = new HeadlessHost(rt =>
        {
            rt.SetService<IFrameProbe>(probe);
            SceneList.Install(rt);
        }, startScene: SceneList.DigSite, prepareStore: s => s.SetString("Setting.ProbeUrl", "http://127.0.0.1:9/"));
        host.Frames(2);
        var terrain = host.Runtime.FindObjectOfType<TerrainEditingService>()!;
        if (terrain.KeptGround is null) throw new InvalidOperationException("the dig site's ground is not kept");
        var edits = terrain.EditCount;
        var savingBefore = probe.Milliseconds;
        DigSiteDigging.RunPaced(host, seconds: 20);
        return new Figures((probe.Milliseconds - savingBefore) / (terrain.EditCount - edits), probe.LongestFrameMilliseconds);
    }
}

public sealed class SaveMainThreadBudget : IBudgetCheck
{
    public string Key => "save_main_ms";
    public double Budget => 0.05;
    public bool HigherIsBetter => false;
    public string Description => "main-thread time spent on saving, per dig, while digging in real time";
    public double Measure() => SavingDigRun.Run.Value.PerDigMs;
}

public sealed class SavingFrameBudget : IBudgetCheck
{
    public string Key => "save_frame_max_ms";
    public double Budget => 8;
    public bool HigherIsBetter => false;
    public string Description => "the most main-thread time one frame of that run spent on saving (half a 60 fps frame at most)";
    public double Measure() => SavingDigRun.Run.Value.LongestFrameMs;
}

/// <summary>How the saving budgets dig: shovel presses every six frames while turning, a drill run every ten seconds.</summary>
internal static class DigSiteDigging
{
    public static void Step(PlayerDigger digger, int frame)
    {
        var mover = digger.GetComponent<DigSite.Player.FirstPersonController>()!;
        if (frame % 600 == 120 && digger.digBtn.ActiveSelf)
        {
            mover.Pitch = -35f;
            digger.GetDrillMachine();
            digger.DrillDigFunction();
        }
        if (digger.drigger || frame % 6 != 0) return;
        mover.Pitch = -70f;
        mover.Yaw = frame * 7 % 360;
        digger.ReduceEnergy(-100); // keep a full bar: the run digs for as long as it is measured
        digger.DigGround();
    }

    /// <summary>Runs the headless host's frames at 60 a second of real time, digging, for <paramref name="seconds"/>.</summary>
    public static void RunPaced(HeadlessHost host, double seconds)
    {
        var digger = PlayerDigger.InstanceIn(host.Runtime)!;
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var clock = Stopwatch.StartNew();
        var next = clock.Elapsed;
        for (var f = 0; f < seconds * 60; f++)
        {
            Step(digger, f);
            host.Frames();
            next += frame;
            while (clock.Elapsed < next) Thread.Sleep(1);
        }
    }
}

/// <summary>
/// 20,000 digs of the kill test's script into a kept dig site, saved the way the worker saves them when digs come
/// at 60 a second (one batch per 200 ms window: twelve digs), on this thread: every byte the saving writes to
/// the file system (the log's frames, the checkpoints into the file), as the operating system counts it.
/// </summary>
internal static class TwentyThousandKeptDigs
{
    public const int Digs = 20_000;
    public const int DigsPerBatch = 12;

    public static readonly Lazy<double> BytesPerDig = new(Measure);

    private static double Measure()
    {
        var folder = Directory.CreateTempSubdirectory("digsite-bench-written-").FullName;
        try
        {
            var log = new Logger(new ConsoleLogSink(LogLevel.Warning));
            using var store = ProgressStoreFactory.Open(folder, log).Store;
            using var terrain = GroundEditScript.NewDigSite();
            var ground = KeptGround.Open(folder, terrain, log, null, () => DateTime.UtcNow, startWorker: false).Ground
                ?? throw new InvalidOperationException("the kept ground did not open");
            var script = new GroundEditScript(seed: 5);
            var meshes = new List<ChunkMesh>();
            long written = 0;
            for (var n = 1; n <= Digs; n++)
            {
                script[n].ApplyNow(terrain);
                if (n % DigsPerBatch != 0 && n != Digs) continue;
                meshes.Clear();
                terrain.TakeFinished(meshes);
                foreach (var m in meshes) terrain.Recycle(m);
                var before = ThreadBytesWritten();
                ground.SaveNow();
                written += ThreadBytesWritten() - before;
            }
            if (ground.DurableEdits != Digs) throw new InvalidOperationException($"only {ground.DurableEdits} digs were kept");
            Console.Error.WriteLine($"  {Digs} digs: {written / 1024.0 / 1024.0:0.0} MiB written, the log at {ground.WalBytes / 1024} KiB");
            ground.Dispose();
            return (double)written / Digs;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // What this thread has handed the kernel to write ("wchar"), from its own entry in /proc.
    private static long ThreadBytesWritten()
    {
        foreach (var line in File.ReadLines("/proc/thread-self/io"))
            if (line.StartsWith("wchar:", StringComparison.Ordinal)) return long.Parse(line.AsSpan(6).Trim(), CultureInfo.InvariantCulture);
        throw new InvalidOperationException("/proc/thread-self/io has no wchar line");
    }
}

public sealed class KeptBytesWrittenPerDigBudget : IBudgetCheck
{
    public string Key => "kept_bytes_written_per_dig";
    public double Budget => 4096;
    public bool HigherIsBetter => false;
    public string Description => "bytes the kept ground writes to disk per dig, over 20,000 digs saved as at 60 digs a second";
    public double Measure() => OperatingSystem.IsLinux() ? TwentyThousandKeptDigs.BytesPerDig.Value : double.NaN;
}

/// <summary>
/// A dig every millisecond for 10,000 digs into a kept dig site, faster than any saving can keep up with: how far
/// the managed heap's live size rises above where it stood before the digging (a full collection every quarter
/// second reads it).
/// </summary>
public sealed class KeptHeapGrowthBudget : IBudgetCheck
{
    private const int Digs = 10_000;

    public string Key => "kept_heap_growth_mib";
    public double Budget => 50;
    public bool HigherIsBetter => false;
    public string Description => "live heap growth while saving falls behind: a dig a millisecond for 10,000 digs, MiB";

    public double Measure()
    {
        var folder = Directory.CreateTempSubdirectory("digsite-bench-heap-").FullName;
        try
        {
            var log = new Logger(new ConsoleLogSink(LogLevel.Warning));
            using var store = ProgressStoreFactory.Open(folder, log).Store;
            using var terrain = GroundEditScript.NewDigSite();
            using var ground = KeptGround.Open(folder, terrain, log).Ground ?? throw new InvalidOperationException("the kept ground did not open");
            var script = new GroundEditScript(seed: 9);
            var meshes = new List<ChunkMesh>();
            for (var n = 1; n <= 200; n++) script[n].ApplyNow(terrain);
            Take(terrain, meshes);
            ground.WaitDurable(TimeSpan.FromSeconds(30));
            var baseline = GC.GetTotalMemory(forceFullCollection: true);
            var peak = baseline;
            var clock = Stopwatch.StartNew();
            var nextLook = TimeSpan.FromMilliseconds(250);
            var nextFrame = TimeSpan.FromMilliseconds(16);
            for (var n = 201; n <= Digs + 200; n++)
            {
                script[n].Queue(terrain);
                var due = TimeSpan.FromMilliseconds(n - 200);
                while (clock.Elapsed < due) Thread.SpinWait(50);
                if (clock.Elapsed >= nextFrame)
                {
                    Take(terrain, meshes);
                    nextFrame += TimeSpan.FromMilliseconds(16);
                }
                if (clock.Elapsed >= nextLook)
                {
                    peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true));
                    nextLook += TimeSpan.FromMilliseconds(250);
                }
            }
            terrain.WaitIdle();
            Take(terrain, meshes);
            peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true));
            Console.Error.WriteLine($"  heap {baseline / 1048576.0:0} MiB before, {peak / 1048576.0:0} MiB at most; {ground.UnwrittenChunks} chunks waiting at the end");
            return (peak - baseline) / 1048576.0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static void Take(VoxelTerrain terrain, List<ChunkMesh> meshes)
    {
        meshes.Clear();
        terrain.TakeFinished(meshes);
        foreach (var m in meshes) terrain.Recycle(m);
    }
}

/// <summary>
/// Digs of the kill test's script into a fresh dig site, then every chunk they changed, copied with the chunk the
/// landscape generates at its place: the chunks the codec's figures are taken over.
/// </summary>
internal static class ChangedChunks
{
    public sealed record Kept(ChunkState Chunk, sbyte[] Generated);

    /// <summary>After 1,000 digs: the field as a visit or two leaves it.</summary>
    public static readonly Lazy<IReadOnlyList<Kept>> AfterThousand = new(() => Dig(1_000));

    /// <summary>After 50,000 digs: a field full of detail.</summary>
    public static readonly Lazy<IReadOnlyList<Kept>> AfterFiftyThousand = new(() => Dig(50_000));

    private static List<Kept> Dig(int digs)
    {
        using var terrain = GroundEditScript.NewDigSite();
        var script = new GroundEditScript(seed: 5);
        var meshes = new List<ChunkMesh>();
        for (var n = 1; n <= digs; n++)
        {
            script[n].Queue(terrain);
            if (n % 256 != 0) continue;
            terrain.WaitIdle();
            meshes.Clear();
            terrain.TakeFinished(meshes);
            foreach (var m in meshes) terrain.Recycle(m);
        }
        terrain.WaitIdle();
        var changes = terrain.TakeChanges();
        try
        {
            return [.. changes.Chunks.Select(c =>
            {
                var generated = new sbyte[ChunkState.Volume];
                terrain.GeneratedChunk(c.X, c.Y, c.Z, generated);
                var copy = new ChunkState(c.X, c.Y, c.Z, c.Uniform, c.Samples?[..ChunkState.Volume], c.Materials?[..ChunkState.Volume]);
                return new Kept(copy, generated);
            })];
        }
        finally
        {
            changes.Release();
        }
    }

    /// <summary>
    /// Microseconds to encode (or decode) one of <paramref name="chunks"/>, on one thread: the median of eleven passes
    /// over them all, after two that let the code settle.
    /// </summary>
    public static double Microseconds(IReadOnlyList<Kept> chunks, bool decode)
    {
        var codec = new ChunkCodec();
        var bytes = chunks.Select(k => codec.Encode(k.Chunk, 1, k.Generated)).ToArray();
        var passes = new List<double>();
        for (var pass = 0; pass < 13; pass++)
        {
            var clock = Stopwatch.StartNew();
            for (var n = 0; n < chunks.Count; n++)
            {
                var (c, generated) = (chunks[n].Chunk, chunks[n].Generated);
                if (!decode) codec.Encode(c, 1, generated);
                else if (!codec.TryDecode(bytes[n], c.X, c.Y, c.Z, generated, out _, out _, out var problem))
                    throw new InvalidOperationException($"a kept chunk did not come back: {problem}");
            }
            if (pass >= 2) passes.Add(clock.Elapsed.TotalMicroseconds / chunks.Count);
        }
        return Timing.Percentile([.. passes], 0.5);
    }
}

/// <summary>
/// 50,000 digs of the kill test's script, then every chunk they changed in its kept form: the mean bytes a
/// changed chunk keeps once the field is full of detail.
/// </summary>
public sealed class ChangedChunkBytesAfterFiftyThousandBudget : IBudgetCheck
{
    public string Key => "bytes_per_changed_chunk_50k";
    public double Budget => 4096;
    public bool HigherIsBetter => false;
    public string Description => "kept bytes of a changed chunk after 50,000 digs (of 64 KiB raw samples and paint), mean";

    public double Measure()
    {
        var chunks = ChangedChunks.AfterFiftyThousand.Value;
        var codec = new ChunkCodec();
        var bytes = chunks.Sum(k => (long)codec.Encode(k.Chunk, 50_000, k.Generated).Length);
        Console.Error.WriteLine($"  {chunks.Count} changed chunks, {bytes / 1024} KiB kept");
        return (double)bytes / chunks.Count;
    }
}

public sealed class ChunkEncodeBudget : IBudgetCheck
{
    public string Key => "chunk_encode_us";
    public double Budget => 1000;
    public bool HigherIsBetter => false;
    public string Description => "encode one changed chunk after 1,000 digs (the saving worker's part of a batch), one thread, mean";
    public IReadOnlyList<string> Beside => ["chunk_encode_us_50k"];
    public double Measure() => ChangedChunks.Microseconds(ChangedChunks.AfterThousand.Value, decode: false);
}

public sealed class ChunkDecodeBudget : IBudgetCheck
{
    public string Key => "chunk_decode_us";
    public double Budget => 1000;
    public bool HigherIsBetter => false;
    public string Description => "decode and check one changed chunk after 1,000 digs (the start's part of it), one thread, mean";
    public IReadOnlyList<string> Beside => ["chunk_decode_us_50k"];
    public double Measure() => ChangedChunks.Microseconds(ChangedChunks.AfterThousand.Value, decode: true);
}

public sealed class ChunkEncodeAfterFiftyThousand : IBudgetCheck
{
    public string Key => "chunk_encode_us_50k";
    public double Budget => double.NaN;
    public bool HigherIsBetter => false;
    public string Description => "encode one changed chunk after 50,000 digs, one thread, mean";
    public double Measure() => ChangedChunks.Microseconds(ChangedChunks.AfterFiftyThousand.Value, decode: false);
}

public sealed class ChunkDecodeAfterFiftyThousand : IBudgetCheck
{
    public string Key => "chunk_decode_us_50k";
    public double Budget => double.NaN;
    public bool HigherIsBetter => false;
    public string Description => "decode and check one changed chunk after 50,000 digs, one thread, mean";
    public double Measure() => ChangedChunks.Microseconds(ChangedChunks.AfterFiftyThousand.Value, decode: true);
}
