/*
 * Runs in two roles, parent and child, that share the check discovery and one marked line of text.
 * As parent, Run picks the checks, refuses early when nothing matches or a needed tool is missing,
 * then has RunChild relaunch this same executable once per round and setup. As child, RunOne
 * measures the checks in its own process and prints the figures as JSON behind the marker, which
 * RunChild reads back. Report does no measuring: it turns the collected dictionaries into tables,
 * a count of misses and the JSON, and Run derives the exit code from that count.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DigSite.Bench.Budget;

/// <summary>
/// The budget check: <c>check</c> runs every <see cref="IBudgetCheck"/> in several fresh child processes of each
/// setup (this machine runs a process at one of two speeds, fixed for its life), keeps the best figure of each,
/// counts the processes that held each budget, prints a table and, on its last line, the figures as one JSON
/// object; the exit code is 1 when a budget is missed in any setup.
/// </summary>
public static class BudgetRunner
{
    /// <summary>
    /// RunOne writes this prefix and RunChild looks for it, so other text a check prints to
    /// standard output is not mistaken for the figures.
    /// </summary>
    private const string ResultMarker = "BUDGET-RESULT ";

    /// <summary>
    /// Null or an empty list selects every check; otherwise the named ones and their companions
    /// stay. Ordinal order by key gives parent and child the same sequence whatever the culture.
    /// </summary>
    public static IReadOnlyList<IBudgetCheck> Discover(IReadOnlyCollection<string>? only = null) =>
        typeof(BudgetRunner).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IBudgetCheck).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IBudgetCheck)Activator.CreateInstance(t)!)
            .Where(c => only is null || only.Count == 0 || only.Contains(c.Key) || Beside(only).Contains(c.Key))
            .OrderBy(c => c.Key, StringComparer.Ordinal)
            .ToList();

    // What the asked-for figures print beside them is measured with them.
    private static HashSet<string> Beside(IReadOnlyCollection<string> only)
    {
        // Starts again from the unfiltered classes because companions are declared on instances.
        // The lookup goes one level deep: a companion's own companions are not added.
        var all = typeof(BudgetRunner).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IBudgetCheck).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IBudgetCheck)Activator.CreateInstance(t)!);
        return all.Where(c => only.Contains(c.Key)).SelectMany(c => c.Beside).ToHashSet();
    }

    /// <summary>Whether a figure holds its budget; a figure without one always does.</summary>
    public static bool Holds(IBudgetCheck check, double? value) =>
        !HasBudget(check) || value is { } v && (check.HigherIsBetter ? v >= check.Budget : v <= check.Budget);

    /// <summary>
    /// NaN compares false with everything, itself included, so a missing budget has to be found
    /// with IsNaN rather than by equality.
    /// </summary>
    public static bool HasBudget(IBudgetCheck check) => !double.IsNaN(check.Budget);

    /// <summary>Child mode: measure every check once in this process and print the figures.</summary>
    public static int RunOne(IReadOnlyCollection<string> only)
    {
        Console.Error.WriteLine($"  measuring with {BenchSetup.Seen()}");
        var figures = new Dictionary<string, double?>();
        foreach (var check in Discover(only))
        {
            try
            {
                var value = check.Measure();
                // NaN and infinities become null because System.Text.Json refuses to write them by
                // default, and one such figure would lose the whole result line.
                figures[check.Key] = double.IsFinite(value) ? value : null;
                Console.Error.WriteLine($"  {check.Key} = {value.ToString("G4", CultureInfo.InvariantCulture)}");
            }
            catch (Exception ex)
            {
                // The key stays with a null, so one throwing check costs only its own figure and
                // the rest are still measured and sent.
                figures[check.Key] = null;
                Console.Error.WriteLine($"  {check.Key} failed: {ex}");
            }
        }
        Console.WriteLine(ResultMarker + JsonSerializer.Serialize(figures));
        return 0;
    }

    /// <summary>One setup's processes and what they measured, in order.</summary>
    public sealed record SetupRuns(BenchSetup Setup, List<Dictionary<string, double?>> Runs);

    /// <summary>Parent mode: spawn the children (the setups in turn, round by round), combine, report.</summary>
    public static int Run(CheckOptions options)
    {
        var checks = Discover(options.Only);
        if (checks.Count == 0)
        {
            Console.Error.WriteLine("No budget checks matched.");
            // Exit code 2 means nothing was measured, as distinct from 1 for a missed budget.
            return 2;
        }
        if (options.Setups.Any(s => s.Cores is not null) && !OnPath("taskset"))
        {
            Console.Error.WriteLine("--cores and --matrix start the measuring processes through taskset, which is not installed (Debian: util-linux).");
            return 2;
        }
        var results = options.Setups.Select(s => new SetupRuns(s, [])).ToList();
        // Rounds are the outer loop, so two setups A and B run as A, B, A, B and a slow spell of
        // the machine is spread over both instead of falling on one.
        for (var p = 0; p < options.Runs; p++)
        {
            foreach (var setup in results)
            {
                Console.Error.WriteLine($"Budget run {p + 1} of {options.Runs}, {setup.Setup.Name}:");
                setup.Runs.Add(RunChild(options, setup.Setup));
            }
        }
        if (!System.Runtime.Intrinsics.Vector512.IsHardwareAccelerated)
            Console.WriteLine("This processor runs no 512-bit vectors: every process here takes the 8-lane path.");
        var report = Report(checks, results, Console.Out);
        Console.WriteLine(report.Json.ToJsonString());
        return report.Missed == 0 ? 0 : 1;
    }

    /// <summary>The table of each setup, the summary across them, and the JSON of it all.</summary>
    public sealed record Outcome(int Missed, JsonObject Json);

    public static Outcome Report(IReadOnlyList<IBudgetCheck> checks, IReadOnlyList<SetupRuns> setups, TextWriter output)
    {
        var json = new JsonObject();
        var held = new JsonObject();
        var detail = new JsonArray();
        var missed = new List<string>();
        // Best figure per key across setups. For a budgeted check a worse one replaces it: under a
        // ceiling, 0.8 then 0.95 leaves 0.95. A null, once stored, stays, so a setup without a
        // figure is not hidden by a later good one.
        var weakest = new Dictionary<string, double?>();
        var heldTotals = new Dictionary<string, (int Held, int Of)>();
        foreach (var (setup, runs) in setups)
        {
            output.WriteLine();
            output.WriteLine($"{setup.Name}, {runs.Count} process{(runs.Count == 1 ? "" : "es")}:");
            output.WriteLine($"{"figure",-30} {"budget",10} {"best",10} {"held",5}  {"runs",-36} result");
            var figures = new JsonObject();
            var setupHeld = new JsonObject();
            var setupRuns = new JsonObject();
            foreach (var check in checks)
            {
                // A key absent from a run and a null figure both become null here, which keeps
                // each position equal to its round.
                var values = runs.Select(r => r.TryGetValue(check.Key, out var v) ? v : null).ToList();
                var measured = values.Where(v => v.HasValue).Select(v => v!.Value).ToList();
                double? best = measured.Count == 0 ? null : check.HigherIsBetter ? measured.Max() : measured.Min();
                var all = string.Join(" ", values.Select(v => v is { } x ? Format(x) : "-"));
                figures[check.Key] = best;
                setupRuns[check.Key] = new JsonArray([.. values.Select(v => (JsonNode?)v)]);
                if (!HasBudget(check))
                {
                    output.WriteLine($"{check.Key,-30} {"-",10} {(best is { } i ? Format(i) : "failed"),10} {"",5}  {all,-36} {(best is null ? "FAILED" : "")}  {check.Description}");
                    // Without a budget, a figure is missed only when no process could measure it.
                    if (best is null) missed.Add($"{check.Key} ({setup.Name})");
                    // The first setup's best is kept for these figures; later setups do not change
                    // it.
                    weakest.TryAdd(check.Key, best);
                    continue;
                }
                // Failed processes count in the total but not as holding. With a ceiling of 1.0
                // and runs 0.9, 1.2 and a failure, the best is 0.9, the text is 1/3 and the result
                // is still ok.
                var heldCount = values.Count(v => v is not null && Holds(check, v));
                var ok = best is not null && Holds(check, best);
                if (!ok) missed.Add($"{check.Key} ({setup.Name})");
                var heldText = $"{heldCount}/{values.Count}";
                setupHeld[check.Key] = heldText;
                var (h, of) = heldTotals.GetValueOrDefault(check.Key);
                heldTotals[check.Key] = (h + heldCount, of + values.Count);
                // Across setups the weakest best counts: every budget must hold in each of them.
                if (!weakest.TryGetValue(check.Key, out var before) || best is null || before is { } b && (check.HigherIsBetter ? best < b : best > b))
                    weakest[check.Key] = best;
                var limit = (check.HigherIsBetter ? ">= " : "<= ") + Format(check.Budget);
                output.WriteLine($"{check.Key,-30} {limit,10} {(best is { } q ? Format(q) : "failed"),10} {heldText,5}  {all,-36} {(ok ? "ok" : "MISSED")}  {check.Description}");
                foreach (var key in check.Beside)
                {
                    var floor = runs.Select(r => r.TryGetValue(key, out var v) && v is { } x ? Format(x) : "-");
                    var besideCheck = checks.FirstOrDefault(c => c.Key == key);
                    output.WriteLine($"{"",30}   beside it, {key} run by run: {string.Join(" ", floor)}{(besideCheck is null ? "" : " (" + besideCheck.Description + ")")}");
                }
            }
            detail.Add(new JsonObject
            {
                ["setup"] = setup.Name,
                ["cores"] = setup.Cores ?? Environment.ProcessorCount,
                ["eight_lanes"] = setup.EightLanes,
                ["processes"] = runs.Count,
                ["figures"] = figures,
                ["held"] = setupHeld,
                ["runs"] = setupRuns,
            });
        }
        // Figures sit at the top level beside "held" and "setups", which are assigned afterwards,
        // so a check must not use either word as its key.
        foreach (var check in checks) json[check.Key] = weakest.GetValueOrDefault(check.Key);
        foreach (var (key, (h, of)) in heldTotals) held[key] = $"{h}/{of}";
        json["held"] = held;
        json["setups"] = detail;
        output.WriteLine();
        output.WriteLine(missed.Count == 0
            ? setups.Count == 1 ? "All budgets held." : $"All budgets held in each of the {setups.Count} setups."
            : $"{missed.Count} budget(s) missed: {string.Join(", ", missed)}.");
        return new Outcome(missed.Count, json);
    }

    private static Dictionary<string, double?> RunChild(CheckOptions options, BenchSetup setup)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var info = setup.StartInfo(self);
        info.RedirectStandardOutput = true;
        // When started through the dotnet host, the process path is the host itself, so the
        // assembly must come first, ahead of the program's own arguments.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        info.ArgumentList.Add("check-one");
        if (options.Only.Count > 0)
        {
            info.ArgumentList.Add("--only");
            info.ArgumentList.Add(string.Join(",", options.Only));
        }
        // Handed over through the environment, where BenchDisk.Root reads it; without the option
        // the child inherits whatever the parent has.
        if (options.Disk is { } disk) info.Environment[CheckOptions.DiskVariable] = disk;
        using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start a budget run");
        Dictionary<string, double?>? result = null;
        // Output is drained to its end before the wait below; waiting first could hang both
        // processes once the pipe fills up.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(ResultMarker, StringComparison.Ordinal))
                result = JsonSerializer.Deserialize<Dictionary<string, double?>>(line[ResultMarker.Length..]);
            else
                Console.Error.WriteLine(line);
        }
        child.WaitForExit();
        // A child that ended without a result line gives an empty dictionary, which Report shows
        // as a dash for each figure. Its exit code is not consulted.
        return result ?? [];
    }

    private static bool OnPath(string command) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, command)));

    /// <summary>
    /// Precision follows size: 123.4 prints as 123, 12.346 as 12.35 and 0.01234 as 0.0123.
    /// </summary>
    private static string Format(double v) => v.ToString(v >= 100 ? "F0" : v >= 1 ? "F2" : "G3", CultureInfo.InvariantCulture);
}
