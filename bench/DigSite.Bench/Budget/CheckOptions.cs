using System.Globalization;

namespace DigSite.Bench.Budget;

/// <summary>
/// What <c>bench/check</c> was asked: <c>--runs N</c> processes a setup (3), <c>--only a,b</c>, <c>--cores N</c>
/// (the first N cores), <c>--lanes 8</c> (512-bit vectors off), <c>--matrix</c> (this machine, 8 cores, 8 lanes and
/// both), <c>--disk DIR</c> (the folder the disk-bound figures are measured in; the temp folder by default).
/// </summary>
public sealed record CheckOptions(int Runs, IReadOnlyList<string> Only, IReadOnlyList<BenchSetup> Setups, string? Disk)
{
    /// <summary>The environment variable through which the measuring processes learn <see cref="Disk"/>.</summary>
    public const string DiskVariable = "DIGSITE_BENCH_DISK";

    public static CheckOptions Parse(IReadOnlyList<string> args, out string? problem)
    {
        problem = null;
        var runs = 3;
        var only = new List<string>();
        int? cores = null;
        var eightLanes = false;
        var matrix = false;
        string? disk = null;
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--runs" when int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n > 0:
                    runs = n;
                    break;
                case "--only" when value is not null:
                    only.AddRange(value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--cores" when int.TryParse(value, CultureInfo.InvariantCulture, out var c) && c > 0 && c <= Environment.ProcessorCount:
                    cores = c;
                    break;
                case "--lanes" when value == "8":
                    eightLanes = true;
                    break;
                case "--disk" when value is not null && Directory.Exists(value):
                    disk = Path.GetFullPath(value);
                    break;
                case "--matrix":
                    matrix = true;
                    continue;
                default:
                    problem = $"bench/check does not understand '{args[i]}{(value is null ? "" : " " + value)}': it takes --runs N, --only a,b, " +
                        $"--cores N (1 to {Environment.ProcessorCount}), --lanes 8, --matrix, --disk DIR (an existing folder)";
                    return new CheckOptions(runs, only, [BenchSetup.Default], disk);
            }
            i++;
        }
        IReadOnlyList<BenchSetup> setups = matrix ? BenchSetup.Matrix(cores ?? Math.Min(8, Environment.ProcessorCount)) : [new BenchSetup(cores, eightLanes)];
        return new CheckOptions(runs, only, setups, disk);
    }
}
