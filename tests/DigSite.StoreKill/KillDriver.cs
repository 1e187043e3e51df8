/*
 * Tests that the progress store keeps its data when the writing process is killed. Run repeats
 * rounds on one folder, so each child carries on from the counter the last one left. In a round,
 * RunRound has KilledChild start and kill a child while a callback notes the values it prints,
 * then checks the database file, reopens the store and compares its counter with the last printed
 * value. The path and integrity helpers also serve KilledChild and the ground kill run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Store;
using Microsoft.Data.Sqlite;

namespace DigSite.StoreKill;

/// <summary>
/// Starts a writing child, kills it with SIGKILL at a random moment, then checks that the file is
/// intact and still holds the last value the child reported as written.
/// </summary>
public static class KillDriver
{
    /// <summary>
    /// A seed repeats the sequence of delays but not the exact point at which each kill lands, as
    /// that depends on timing. A failed round is recorded and the loop goes on, so the summary
    /// covers all the rounds.
    /// </summary>
    public static KillSummary Run(string folder, int rounds, TextWriter output, int? seed = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rounds);
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        var random = seed is { } s ? new Random(s) : new Random();
        var problems = new List<string>();
        long reported = 0;
        int lost = 0, broken = 0;
        var stopwatch = Stopwatch.StartNew();

        for (var round = 1; round <= rounds; round++)
        {
            // The upper bound is exclusive, so this gives 5 to 150 ms, counted from the child's
            // first reported value and not from its start.
            var delayMs = random.Next(5, 151);
            var outcome = RunRound(folder, delayMs);
            reported += outcome.Reported;
            if (outcome.Problem is { } problem)
            {
                // A problem counts as lost only when the stored counter is behind the reported
                // one; all other failures count as broken.
                if (outcome.Lost) lost++;
                else broken++;
                problems.Add($"round {round} (kill after {delayMs} ms): {problem}");
                output.WriteLine($"FAIL round {round}: {problem}");
            }
            if (round % 50 == 0 || round == rounds)
                output.WriteLine($"round {round}/{rounds}: last value {outcome.LastReported}, {stopwatch.Elapsed.TotalSeconds:F0} s");
        }

        var summary = new KillSummary(rounds, reported, lost, broken, problems);
        output.WriteLine(
            $"kill test: {rounds} rounds, {reported} writes reported, {lost} rounds lost writes, {broken} rounds broken: " +
            (summary.Passed ? "PASS" : "FAIL"));
        return summary;
    }

    private readonly record struct RoundOutcome(int LastReported, long Reported, string? Problem, bool Lost);

    private static RoundOutcome RunRound(string folder, int delayMs)
    {
        // Stays at -1 until a number arrives, which the check after the kill reads as nothing
        // written.
        var last = -1;
        long count = 0;
        var first = new ManualResetEventSlim();
        var child = KilledChild.Run(["child", folder], line =>
        {
            if (!int.TryParse(line, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return;
            Volatile.Write(ref last, value);
            Interlocked.Increment(ref count);
            // Set after the value is stored, because it starts the countdown to the kill.
            first.Set();
        }, first, delayMs);

        var lastReported = Volatile.Read(ref last);
        if (!child.Started || lastReported < 0)
            return new RoundOutcome(lastReported, count, $"the child wrote nothing (exit {child.ExitCode}): {child.Errors}", false);

        // Checked before the store is reopened, so opening the store cannot change what is judged.
        var integrity = IntegrityCheck(Path.Combine(folder, "progress.db"));
        if (integrity != "ok") return new RoundOutcome(lastReported, count, $"integrity_check: {integrity}", false);

        var opened = ProgressStoreFactory.Open(folder, new Logger(new ConsoleLogSink(LogLevel.Warning)));
        using var store = opened.Store;
        if (opened.Status != StoreOpenStatus.Opened)
            return new RoundOutcome(lastReported, count, $"the store opened as {opened.Status}: {opened.Message}", false);
        // The default of -1 makes a missing counter compare as lower than any reported value, so
        // it counts as a lost write.
        var stored = store.GetInt(KillChild.CounterKey, -1);
        // The child may be killed after a write returned but before it printed it: one ahead is fine.
        if (stored < lastReported)
            return new RoundOutcome(lastReported, count, $"stored {stored} but the child had reported {lastReported}", true);
        // The child prints after each write, so at most one write can go unreported. With 41
        // reported, 41 and 42 pass, 40 is lost and 43 is broken.
        if (stored > lastReported + 1)
            return new RoundOutcome(lastReported, count, $"stored {stored}, more than one past the reported {lastReported}", false);
        return new RoundOutcome(lastReported, count, null, false);
    }

    internal static string IntegrityCheck(string path)
    {
        // ReadWrite does not create a missing file, so that shows up as an error. Without pooling,
        // disposing the connection really closes the file before the store or the next child opens
        // it.
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
        try
        {
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            using var reader = command.ExecuteReader();
            var lines = new List<string>();
            while (reader.Read()) lines.Add(reader.GetString(0));
            // A sound database gives the single row "ok"; several findings are joined, so they can
            // never equal it.
            return string.Join("; ", lines);
        }
        catch (SqliteException e)
        {
            // Returned as text, so a file SQLite cannot read fails the round instead of ending the
            // run.
            return e.Message;
        }
    }

    internal static string ChildDll() =>
        Path.Combine(Path.GetDirectoryName(typeof(KillDriver).Assembly.Location)!, "DigSite.StoreKill.dll");

    // The child runs on the same installation as this process: the running dotnet host, else the one
    // the CLI names, else the host beside the running runtime (shared/Microsoft.NETCore.App/<version>/), else PATH's.
    internal static string HostPath()
    {
        var hostName = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        var self = Environment.ProcessPath;
        // The name is compared because this process may have been started through its own
        // executable, which could not take the DLL path as its first argument.
        if (self is not null && Path.GetFileName(self) == hostName) return self;
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var besideRuntime = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", hostName));
        return File.Exists(besideRuntime) ? besideRuntime : hostName;
    }
}
