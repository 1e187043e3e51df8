using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace DigSite.Bench.Budget;

/// <summary>
/// The budget check: <c>check</c> runs every <see cref="IBudgetCheck"/> in several fresh child processes
/// (this machine runs a process at one of two speeds, fixed for its life), keeps the best figure of each,
/// prints a table and, on its last line, the figures as one JSON object; the exit code is 1 when a budget is missed.
/// </summary>
public static class BudgetRunner
{
    private const string ResultMarker = "BUDGET-RESULT ";

    public static IReadOnlyList<IBudgetCheck> Discover(IReadOnlyCollection<string>? only = null) =>
        typeof(BudgetRunner).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IBudgetCheck).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IBudgetCheck)Activator.CreateInstance(t)!)
            .Where(c => only is null || only.Count == 0 || only.Contains(c.Key))
            .OrderBy(c => c.Key, StringComparer.Ordinal)
            .ToList();

    /// <summary>Child mode: measure every check once in this process and print the figures.</summary>
    public static int RunOne(IReadOnlyCollection<string> only)
    {
        var figures = new Dictionary<string, double?>();
        foreach (var check in Discover(only))
        {
            try
            {
                var value = check.Measure();
                figures[check.Key] = double.IsFinite(value) ? value : null;
                Console.Error.WriteLine($"  {check.Key} = {value.ToString("G4", CultureInfo.InvariantCulture)}");
            }
            catch (Exception ex)
            {
                figures[check.Key] = null;
                Console.Error.WriteLine($"  {check.Key} failed: {ex}");
            }
        }
        Console.WriteLine(ResultMarker + JsonSerializer.Serialize(figures));
        return 0;
    }

    /// <summary>Parent mode: spawn the children, combine, report.</summary>
    public static int Run(int processes, IReadOnlyCollection<string> only)
    {
        var checks = Discover(only);
        if (checks.Count == 0)
        {
            Console.Error.WriteLine("No budget checks matched.");
            return 2;
        }
        var runs = new List<Dictionary<string, double?>>();
        for (var p = 0; p < processes; p++)
        {
            Console.Error.WriteLine($"Budget run {p + 1} of {processes}:");
            runs.Add(RunChild(only));
        }

        var best = new Dictionary<string, double?>();
        var missed = 0;
        Console.WriteLine();
        Console.WriteLine($"{"figure",-22} {"budget",10} {"best",12}  {"runs",-36} result");
        foreach (var check in checks)
        {
            var values = runs.Select(r => r.TryGetValue(check.Key, out var v) ? v : null).ToList();
            var measured = values.Where(v => v.HasValue).Select(v => v!.Value).ToList();
            double? pick = measured.Count == 0 ? null : check.HigherIsBetter ? measured.Max() : measured.Min();
            best[check.Key] = pick;
            var ok = pick is { } b && (check.HigherIsBetter ? b >= check.Budget : b <= check.Budget);
            if (!ok) missed++;
            var limit = (check.HigherIsBetter ? ">= " : "<= ") + Format(check.Budget);
            var all = string.Join(" ", values.Select(v => v is { } x ? Format(x) : "-"));
            Console.WriteLine($"{check.Key,-22} {limit,10} {(pick is { } q ? Format(q) : "failed"),12}  {all,-36} {(ok ? "ok" : "MISSED")}  {check.Description}");
        }
        Console.WriteLine(missed == 0 ? "All budgets held." : $"{missed} budget(s) missed.");
        Console.WriteLine(JsonSerializer.Serialize(best));
        return missed == 0 ? 0 : 1;
    }

    private static Dictionary<string, double?> RunChild(IReadOnlyCollection<string> only)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        info.FileName = self;
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        info.ArgumentList.Add("check-one");
        if (only.Count > 0)
        {
            info.ArgumentList.Add("--only");
            info.ArgumentList.Add(string.Join(",", only));
        }
        using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start a budget run");
        Dictionary<string, double?>? result = null;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(ResultMarker, StringComparison.Ordinal))
                result = JsonSerializer.Deserialize<Dictionary<string, double?>>(line[ResultMarker.Length..]);
            else
                Console.Error.WriteLine(line);
        }
        child.WaitForExit();
        return result ?? [];
    }

    private static string Format(double v) => v.ToString(v >= 100 ? "F0" : v >= 1 ? "F2" : "G3", CultureInfo.InvariantCulture);
}
