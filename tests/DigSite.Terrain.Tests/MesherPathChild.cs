using System.Runtime.Intrinsics;
using DigSite.Bench.Terrain;

namespace DigSite.Terrain.Tests;

/// <summary>
/// The test assembly's own entry point. Under the test runner it is never called; started as
/// <c>dotnet DigSite.Terrain.Tests.dll mesh-path</c> it meshes the reference chunk, compares the mesh with the
/// plain mesher's and prints which solve the mesher took, so a test can see what a process started with
/// other runtime switches does.
/// </summary>
public static class MesherPathChild
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || args[0] != "mesh-path")
        {
            Console.Error.WriteLine("usage: DigSite.Terrain.Tests mesh-path");
            return 2;
        }
        var samples = ReferenceField.ReferenceChunk32();
        var buffers = new MeshBuffers();
        var (vertices, _) = SurfaceNets.Mesh(samples, 33, 33, 33, buffers);
        var expected = PlainSurfaceNets.Mesh(i => samples[i], 33, 33, 33);
        var difference = PlainSurfaceNets.FirstDifference(expected, buffers.Positions.AsSpan(0, vertices * 3),
            buffers.Normals.AsSpan(0, vertices * 3), buffers.Indices.AsSpan(0, buffers.IndexCount));
        Console.WriteLine($"lanes {buffers.SolveLanes}");
        Console.WriteLine($"vector512 {(Vector512.IsHardwareAccelerated ? "accelerated" : "off")}");
        Console.WriteLine($"mesh {difference ?? "same"}");
        return 0;
    }
}
