using System.Diagnostics;

namespace DigSite.Bench.Budget;

/// <summary>
/// The folder the disk-bound figures (store writes, kept chunks) are measured in: the one given to
/// <c>bench/check --disk DIR</c>, else the temp folder. Their time is mostly the disk's flush, which on a shared
/// disk changes from process to process, so the same process measures what a plain durable write of one page
/// costs there (<see cref="FsyncMilliseconds"/>) and the table prints it beside them.
/// </summary>
public static class BenchDisk
{
    private const int Writes = 600;
    private const int Page = 4096;
    private static readonly Lazy<double[]> Floor = new(MeasureFloor);

    public static string Root => Environment.GetEnvironmentVariable(CheckOptions.DiskVariable) is { Length: > 0 } dir ? dir : Path.GetTempPath();

    /// <summary>A new empty folder under <see cref="Root"/>; the caller deletes it.</summary>
    public static string NewFolder(string prefix)
    {
        var path = Path.Combine(Root, prefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Milliseconds of each of several hundred page writes, each appended to one file and flushed to the disk (fsync).</summary>
    public static double[] FsyncMilliseconds => Floor.Value;

    private static double[] MeasureFloor()
    {
        var folder = NewFolder("digsite-bench-fsync-");
        try
        {
            var page = new byte[Page];
            new Random(1).NextBytes(page);
            var times = new double[Writes];
            using var file = new FileStream(Path.Combine(folder, "floor"), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            for (var i = 0; i < Writes; i++)
            {
                var start = Stopwatch.GetTimestamp();
                file.Write(page);
                file.Flush(flushToDisk: true);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            return times;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

/// <summary>The disk's floor: a page written and flushed, median. Printed, not held: it is the machine's, not the game's.</summary>
public sealed class FsyncFloorP50 : IBudgetCheck
{
    public string Key => "disk_fsync_ms_p50";
    public double Budget => double.NaN;
    public bool HigherIsBetter => false;
    public string Description => "one 4 KiB page appended and flushed (fsync) in the folder of the disk-bound figures, median";
    public double Measure() => Timing.Percentile(BenchDisk.FsyncMilliseconds, 0.5);
}

/// <summary>The disk's floor at the 99th percentile, beside the figures held there.</summary>
public sealed class FsyncFloorP99 : IBudgetCheck
{
    public string Key => "disk_fsync_ms_p99";
    public double Budget => double.NaN;
    public bool HigherIsBetter => false;
    public string Description => "the same, 99th percentile";
    public double Measure() => Timing.Percentile(BenchDisk.FsyncMilliseconds, 0.99);
}
