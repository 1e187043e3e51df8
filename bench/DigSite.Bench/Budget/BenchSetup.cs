using System.Diagnostics;
using System.Globalization;
using System.Runtime.Intrinsics;

namespace DigSite.Bench.Budget;

/// <summary>
/// How <c>bench/check</c> starts its measuring processes: on every core or on the first <see cref="Cores"/> of
/// them (through <c>taskset</c>, so the runtime sees that many processors from its first instruction), and with
/// the widest vectors the processor has or with 512-bit vectors switched off (the 8-lane path of a machine
/// without AVX-512: <c>DOTNET_EnableAVX512=0</c>; the runtime ignores the older <c>DOTNET_EnableAVX512F</c>).
/// </summary>
public sealed record BenchSetup(int? Cores, bool EightLanes)
{
    public static readonly BenchSetup Default = new(null, false);

    /// <summary>
    /// The setups of <c>--matrix</c>: this machine as it is, <paramref name="cores"/> cores, 8 lanes, both; those
    /// that come to the same on this machine (no more cores than that, no 512-bit vectors) once.
    /// </summary>
    public static IReadOnlyList<BenchSetup> Matrix(int cores) =>
        new BenchSetup[] { Default, new(cores, false), new(null, true), new(cores, true) }.DistinctBy(s => s.Name).ToList();

    public string Name
    {
        get
        {
            var cores = Cores ?? Environment.ProcessorCount;
            var lanes = EightLanes || !Vector512.IsHardwareAccelerated ? 8 : 16;
            return string.Create(CultureInfo.InvariantCulture, $"{cores} cores, {lanes} lanes");
        }
    }

    /// <summary>The command line that starts <paramref name="self"/> in this setup (the caller adds the arguments).</summary>
    public ProcessStartInfo StartInfo(string self)
    {
        var info = new ProcessStartInfo { UseShellExecute = false };
        if (Cores is { } n)
        {
            info.FileName = "taskset";
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"0-{n - 1}"));
            info.ArgumentList.Add(self);
        }
        else info.FileName = self;
        if (EightLanes) info.Environment["DOTNET_EnableAVX512"] = "0";
        return info;
    }

    /// <summary>What the measuring process itself sees, for its log: a setup that did not take shows here.</summary>
    public static string Seen() => string.Create(CultureInfo.InvariantCulture,
        $"{Environment.ProcessorCount} processors, {(Vector512.IsHardwareAccelerated ? 16 : Vector256.IsHardwareAccelerated ? 8 : 4)} float lanes");
}
