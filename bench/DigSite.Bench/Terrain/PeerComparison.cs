using System.Globalization;
using System.Runtime.InteropServices;
using DigSite.Bench.Budget;
using DigSite.Terrain;

namespace DigSite.Bench.Terrain;

/// <summary>
/// Our half of <c>bench/vs-vtk</c>: writes the reference fields as raw float32 files, so the peer meshes the
/// very same bytes, and times our mesher on them the way the peer's script times its own.
/// </summary>
public static class PeerComparison
{
    /// <summary>The cases: file name, samples a side.</summary>
    public static readonly (string Name, int Samples)[] Cases = [("ref32", 33), ("vol128", 128)];

    /// <summary><c>peer-fields DIR</c>: one little-endian float32 file per case, x fastest.</summary>
    public static int WriteFields(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, n) in Cases)
        {
            var samples = name == "ref32" ? ReferenceField.ReferenceChunk32() : ReferenceField.Volume(n);
            File.WriteAllBytes(Path.Combine(folder, name + ".f32"), MemoryMarshal.AsBytes(samples.AsSpan()).ToArray());
        }
        return 0;
    }

    /// <summary>
    /// <c>peer-ours DIR</c>: the median time of one mesh of each case, one thread, with normals; prints one
    /// line per case: name, milliseconds, vertices, triangles, and the cells the mesher solved at once (16 on
    /// the 512-bit path, 8 on the 8-lane one, which <c>DOTNET_EnableAVX512=0</c> selects).
    /// </summary>
    public static int TimeOurs(string folder)
    {
        var buffers = new MeshBuffers();
        foreach (var (name, n) in Cases)
        {
            var samples = MemoryMarshal.Cast<byte, float>(File.ReadAllBytes(Path.Combine(folder, name + ".f32"))).ToArray();
            var (vertices, triangles) = SurfaceNets.Mesh(samples, n, n, n, buffers);
            var perRound = n <= 33 ? 50 : 3;
            var ms = Timing.MedianMs(() => SurfaceNets.Mesh(samples, n, n, n, buffers), perRound);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {ms:G6} {vertices} {triangles} {buffers.SolveLanes}"));
        }
        return 0;
    }
}
