using System.Numerics;
using DigSite.Bench.Terrain;
using DigSite.World;

namespace DigSite.Terrain.Tests;

/// <summary>The fast mesher against the plain one: the same vertices, normals and triangles, bit for bit.</summary>
public class MesherEqualityTests
{
    private static readonly string[] GridNames =
        ["reference chunk 32³", "volume 128³", "white noise 70×33×41", "noise with zeros 66×67×5", "thin shells 97×40×38", "tall narrow 64×150×9", "white noise 140×20×12"];

    // Each grid on both solves: eight cells at a time, and sixteen as on a processor with 512-bit vectors
    // (where the processor has none, the runtime works the 16-lane vectors out lane by lane, to the same bits).
    public static TheoryData<string, int> Grids
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var grid in GridNames)
            {
                data.Add(grid, 8);
                data.Add(grid, 16);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Grids))]
    public void Float_grids_mesh_exactly_as_the_plain_mesher_does(string grid, int lanes)
    {
        var (samples, nx, ny, nz) = Grid(grid);
        var buffers = new MeshBuffers { WideSolve = lanes == 16 };
        // Twice through the same buffers: nothing of the first mesh may leak into the second.
        SurfaceNets.Mesh(samples, nx, ny, nz, buffers);
        var (vertices, triangles) = SurfaceNets.Mesh(samples, nx, ny, nz, buffers);

        Assert.Equal(lanes, buffers.SolveLanes);
        var expected = PlainSurfaceNets.Mesh(i => samples[i], nx, ny, nz);
        Assert.True(expected.Indices.Length > 300, "the grid has a surface to compare");
        Assert.Equal(vertices * 3, expected.Positions.Length);
        Assert.Equal(triangles * 3, buffers.IndexCount);
        Assert.Null(PlainSurfaceNets.FirstDifference(expected, buffers.Positions.AsSpan(0, vertices * 3),
            buffers.Normals.AsSpan(0, vertices * 3), buffers.Indices.AsSpan(0, buffers.IndexCount)));
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(0, 0, 0)]
    public void Quantised_grids_mesh_exactly_with_the_neighbour_layer_left_to_the_neighbour(int minX, int minY, int minZ)
    {
        const int n = 34;
        var random = new Random(minX * 4 + minY * 2 + minZ);
        var samples = new sbyte[n * n * n];
        // A lumpy surface with a band of quantised distances, as a chunk's gather grid holds them.
        for (var z = 0; z < n; z++)
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                {
                    var d = (y - 17 - 5 * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f)) * 32 + random.Next(-40, 41);
                    var q = (sbyte)Math.Clamp(MathF.Round(d), -127, 127);
                    samples[(z * n + y) * n + x] = q == 0 ? (sbyte)1 : q;
                }
        var buffers = new MeshBuffers();
        SurfaceNets.MeshCore<sbyte>(samples, n, n, n, minX, minY, minZ, buffers);

        var expected = PlainSurfaceNets.Mesh(i => samples[i], n, n, n, minX, minY, minZ);
        Assert.True(expected.Indices.Length > 3000);
        Assert.Null(PlainSurfaceNets.FirstDifference(expected, buffers.Positions.AsSpan(0, buffers.VertexCount * 3),
            buffers.Normals.AsSpan(0, buffers.VertexCount * 3), buffers.Indices.AsSpan(0, buffers.IndexCount)));
    }

    [Fact]
    public void Dig_site_chunks_after_random_digs_mesh_exactly_and_stay_closed_across_seams()
    {
        using var site = new VoxelTerrain(DigSiteLandscape.CreateDigSite(seed: 7));
        var random = new Random(12);
        var center = DigSiteLandscape.FieldCenter;
        // Shovel, drill and blast sized brushes around a chunk corner of the field, some deep enough to cross a
        // chunk layer, a few fills and smooths among them.
        for (var n = 0; n < 60; n++)
        {
            var p = center + new Vector3(random.NextSingle() * 10 - 5, -random.NextSingle() * 4.5f, random.NextSingle() * 10 - 5);
            var shape = (BrushShape)random.Next(3);
            var action = random.Next(10) switch { 0 => EditAction.Add, 1 => EditAction.Smooth, _ => EditAction.Dig };
            var size = random.Next(3) switch { 0 => 4f, 1 => 6f, _ => 16f };
            site.Modify(p, shape, action, 0, 0.4f + 0.6f * random.NextSingle(), size);
        }

        var compared = new List<ChunkMesh>();
        var voxel = site.Settings.VoxelSize;
        for (var cy = 0; cy < 3; cy++)
            for (var cz = 6; cz < 10; cz++)
                for (var cx = 6; cx < 10; cx++)
                {
                    var mesh = site.MeshChunk(cx, cy, cz);
                    compared.Add(mesh);
                    int i0 = cx * 32 - 1, j0 = cy * 32 - 1, k0 = cz * 32 - 1;
                    // The field's low faces have no neighbour to mesh the edges into the outside air: the chunk does.
                    var plain = PlainSurfaceNets.Mesh(i => site.SampleAt(i0 + i % 34, j0 + i / 34 % 34, k0 + i / (34 * 34)), 34, 34, 34,
                        cx == 0 ? 0 : 1, cy == 0 ? 0 : 1, cz == 0 ? 0 : 1);
                    // The chunk's positions are world metres from its first gathered sample, scaled as the terrain does.
                    var origin = site.FieldOrigin + new Vector3(i0, j0, k0) * voxel;
                    var world = new float[plain.Positions.Length];
                    for (var p = 0; p < world.Length; p++) world[p] = origin[p % 3] + plain.Positions[p] * voxel;
                    Assert.Null(PlainSurfaceNets.FirstDifference(plain with { Positions = world }, mesh.Positions.AsSpan(0, mesh.VertexCount * 3),
                        mesh.Normals.AsSpan(0, mesh.VertexCount * 3), mesh.Indices[..mesh.IndexCount].Select(i => (int)i).ToArray()));
                }
        Assert.True(compared.Sum(m => m.TriangleCount) > 20_000, "the digs left surface in the compared chunks");

        // With a ring of neighbours around them, the compared chunks' surface is closed and wound one way
        // across every seam between them.
        var ring = new List<ChunkMesh>();
        for (var cy = 0; cy < 4; cy++)
            for (var cz = 5; cz < 11; cz++)
                for (var cx = 5; cx < 11; cx++)
                    ring.Add(site.MeshChunk(cx, cy, cz));
        var chunk = 32 * voxel;
        var lo = site.FieldOrigin + new Vector3(6, -1, 6) * chunk;
        var hi = site.FieldOrigin + new Vector3(10, 3, 10) * chunk;
        Assert.Equal(0, MeshChecks.UnmatchedEdges(MeshChecks.Soups(ring),
            (x, y, z) => x > lo.X && y > lo.Y && z > lo.Z && x < hi.X && y < hi.Y && z < hi.Z));
    }

    private static (float[] Samples, int Nx, int Ny, int Nz) Grid(string name)
    {
        switch (name)
        {
            case "reference chunk 32³": return (ReferenceField.ReferenceChunk32(), 33, 33, 33);
            case "volume 128³": return (ReferenceField.Volume(128), 128, 128, 128);
            case "white noise 70×33×41":
            {
                var r = new Random(5);
                return (Fill(70 * 33 * 41, _ => r.NextSingle() * 2 - 1), 70, 33, 41);
            }
            case "noise with zeros 66×67×5":
            {
                // Exact zeros of both signs and equal neighbours: the degenerate edges.
                var r = new Random(6);
                return (Fill(66 * 67 * 5, _ => r.Next(6) switch { 0 => 0f, 1 => -0f, 2 => 1f, 3 => -1f, _ => r.NextSingle() - 0.5f }), 66, 67, 5);
            }
            case "tall narrow 64×150×9":
            {
                // Rows of one whole sign word, and more of them than one word of row bits holds.
                var r = new Random(8);
                return (Fill(64 * 150 * 9, i => MathF.Sin(i % 64 * 0.7f) + MathF.Cos(i / 64 % 150 * 0.45f) + (r.NextSingle() - 0.5f) * 0.3f), 64, 150, 9);
            }
            case "white noise 140×20×12":
            {
                // Rows of three sign words.
                var r = new Random(9);
                return (Fill(140 * 20 * 12, _ => r.NextSingle() * 2 - 1), 140, 20, 12);
            }
            default:
            {
                // Nested spheres a cell or two apart: cells with many crossings, surfaces meeting in one cell.
                var c = new Vector3(48.3f, 19.6f, 18.9f);
                return (Fill(97 * 40 * 38, i =>
                {
                    var p = new Vector3(i % 97, i / 97 % 40, i / (97 * 40));
                    return MathF.Sin(Vector3.Distance(p, c) * 1.9f);
                }), 97, 40, 38);
            }
        }
    }

    private static float[] Fill(int count, Func<int, float> value)
    {
        var a = new float[count];
        for (var i = 0; i < count; i++) a[i] = value(i);
        return a;
    }
}
