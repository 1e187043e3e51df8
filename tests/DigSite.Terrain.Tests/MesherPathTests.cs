using System.Diagnostics;
using System.Runtime.Intrinsics;

namespace DigSite.Terrain.Tests;

/// <summary>Which solve the mesher takes, in this process and in one with 512-bit vectors switched off.</summary>
public class MesherPathTests
{
    [Fact]
    public void The_mesher_solves_on_16_lanes_exactly_where_the_processor_has_512_bit_vectors()
    {
        var buffers = new MeshBuffers();
        var samples = Bench.Terrain.ReferenceField.ReferenceChunk32();
        SurfaceNets.Mesh(samples, 33, 33, 33, buffers);
        Assert.Equal(Vector512.IsHardwareAccelerated ? 16 : 8, buffers.SolveLanes);
    }

    [Fact]
    public void With_512_bit_vectors_switched_off_the_mesher_takes_the_8_lane_path_and_meshes_the_same()
    {
        // The switch the runtime reads: DOTNET_EnableAVX512F is no longer one of them.
        var report = RunChild(("DOTNET_EnableAVX512", "0"));

        Assert.Contains("vector512 off", report);
        Assert.Contains("lanes 8", report);
        Assert.Contains("mesh same", report);
    }

    private static string RunChild(params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo(HostPath())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(MesherPathChild).Assembly.Location);
        start.ArgumentList.Add("mesh-path");
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            child.Kill();
            Assert.Fail("the child process did not finish within a minute");
        }
        Assert.True(child.ExitCode == 0, $"the child process failed: {errors.Result}");
        return output.Result;
    }

    // The child runs on the same installation as this process: the running dotnet host, else the one the
    // command line names, else PATH's.
    private static string HostPath()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(fromCli) && File.Exists(fromCli) ? fromCli : "dotnet";
    }
}
