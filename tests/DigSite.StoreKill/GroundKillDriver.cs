using System.Diagnostics;
using System.Globalization;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.World;
using DigSite.Terrain;

namespace DigSite.StoreKill;

/// <summary>What a kill run of the kept ground found, and how long its edits took to be durable.</summary>
public sealed record GroundKillSummary(int Rounds, long EditsKept, IReadOnlyList<string> Problems, double LatencyP99Ms, double LatencyMaxMs)
{
    public bool Passed => Problems.Count == 0;
}

/// <summary>
/// Starts a digging child on one save folder, kills it with SIGKILL at a random moment, then reopens the
/// kept ground as the game would: the file must pass SQLite's integrity check, load without a refused chunk,
/// and hold exactly the field that replaying the child's edits gives up to the count it stored, a count no
/// lower than the last one the child reported durable and no higher than the last it queued. The next
/// round carries on from there in the same folder.
/// </summary>
public static class GroundKillDriver
{

    public static GroundKillSummary Run(string folder, int rounds, TextWriter output, int? seed = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rounds);
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        var random = seed is { } s ? new Random(s) : new Random();
        var scriptSeed = random.Next();
        var script = new GroundEditScript(scriptSeed);
        using var replay = GroundEditScript.NewDigSite();
        var discard = new List<ChunkMesh>();
        long replayedTo = 0;
        var latencies = new List<double>();
        var problems = new List<string>();
        var stopwatch = Stopwatch.StartNew();
        var sink = new KeptGroundLines(folder);
        var log = new Logger(sink);
        for (var round = 1; round <= rounds; round++)
        {
            var delayMs = random.Next(0, 601);
            var child = RunChild(folder, scriptSeed, delayMs, latencies);
            var problem = child.Problem ?? Check(folder, child, script, replay, discard, ref replayedTo, sink, log);
            if (problem is not null)
            {
                problems.Add($"round {round} (kill {delayMs} ms after the first durable edit): {problem}");
                output.WriteLine($"FAIL round {round}: {problem}");
                // The next rounds would only repeat this one's finding.
                if (problems.Count >= 3) break;
            }
            if (round % 50 == 0 || round == rounds)
                output.WriteLine($"round {round}/{rounds}: kept through edit {replayedTo}, {stopwatch.Elapsed.TotalSeconds:F0} s");
        }
        var p99 = Percentile(latencies, 0.99);
        var max = latencies.Count == 0 ? double.NaN : latencies.Max();
        var summary = new GroundKillSummary(rounds, replayedTo, problems, p99, max);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ground kill test: {rounds} rounds, kept through edit {replayedTo}, {latencies.Count} edits timed to durable: p99 {p99:F0} ms, max {max:F0} ms, {problems.Count} problems: {(summary.Passed ? "PASS" : "FAIL")}"));
        return summary;
    }

    private sealed record ChildRun(long Queued, long Durable, string? Problem);

    private static ChildRun RunChild(string folder, int scriptSeed, int delayMs, List<double> latencies)
    {
        long queued = -1, durable = -1, untimed = long.MaxValue;
        var clock = Stopwatch.StartNew();
        var queuedAt = new Dictionary<long, double>();
        var firstDurable = new ManualResetEventSlim();
        // Lines arrive one at a time, in order: "q n" before edit n is queued, "d m" once edits up to m are kept.
        var child = KilledChild.Run(["ground-child", folder, scriptSeed.ToString(CultureInfo.InvariantCulture)], line =>
        {
            if (line.Length <= 2 || !long.TryParse(line.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return;
            var now = clock.Elapsed.TotalMilliseconds;
            if (line[0] == 'q')
            {
                queuedAt[n] = now;
                untimed = Math.Min(untimed, n);
                Volatile.Write(ref queued, n);
            }
            else if (line[0] == 'd')
            {
                for (var k = untimed; k <= n; k++)
                    if (queuedAt.Remove(k, out var at)) lock (latencies) latencies.Add(now - at);
                untimed = Math.Max(untimed, n + 1);
                Volatile.Write(ref durable, Math.Max(Volatile.Read(ref durable), n));
                firstDurable.Set();
            }
        }, firstDurable, delayMs);
        if (child.Started) return new ChildRun(Volatile.Read(ref queued), Volatile.Read(ref durable), null);
        return new ChildRun(queued, durable, $"the child reported no durable edit (exit {child.ExitCode}): {child.Errors}");
    }

    private static string? Check(string folder, ChildRun child, GroundEditScript script, VoxelTerrain replay, List<ChunkMesh> discard,
        ref long replayedTo, KeptGroundLines sink, Logger log)
    {
        var path = Path.Combine(folder, KeptGround.FileName);
        var integrity = KillDriver.IntegrityCheck(path);
        if (integrity != "ok") return $"integrity_check: {integrity}";

        sink.Clear();
        using var reopened = GroundEditScript.NewDigSite();
        var opened = KeptGround.Open(folder, reopened, log);
        try
        {
            if (sink.Lines.Count > 0) return "reopening logged: " + string.Join(" | ", sink.Lines);
            if (opened.Load != KeptGroundLoad.Restored) return $"the kept ground came back as {opened.Load}";
            var kept = reopened.EditsApplied;
            if (kept < child.Durable) return $"it holds edits up to {kept}, but the child had reported {child.Durable} durable";
            if (kept > child.Queued) return $"it holds edits up to {kept}, but the child had queued only {child.Queued}";
            if (kept < replayedTo) return $"it went back from edit {replayedTo} to {kept}";
            for (var n = replayedTo + 1; n <= kept; n++)
            {
                script[n].ApplyNow(replay);
                discard.Clear();
                replay.TakeFinished(discard);
            }
            replayedTo = kept;
            return reopened.FieldDifference(replay) is { } difference ? $"after edit {kept} the kept field differs from the replay: {difference}" : null;
        }
        finally
        {
            opened.Ground?.Dispose();
        }
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(p * sorted.Length) - 1)];
    }

    // Warnings and errors about this folder's kept ground: any of them on reopening is a finding.
    private sealed class KeptGroundLines(string folder) : ILogSink
    {
        private readonly List<string> lines = [];

        public IReadOnlyList<string> Lines
        {
            get { lock (lines) return [.. lines]; }
        }

        public void Clear()
        {
            lock (lines) lines.Clear();
        }

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Debug || !message.Contains(folder, StringComparison.Ordinal)) return;
            lock (lines) lines.Add(message);
        }
    }
}
