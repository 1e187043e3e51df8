using System.Numerics;

namespace DigSite.Terrain.Tests;

public class VoxelTerrainMeshTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_dig_on_a_chunk_corner_leaves_the_whole_surface_closed_and_the_handed_over_meshes_current(int meshHelpers)
    {
        // Chunk corners lie every 8 m; (16, 6, 16) is where eight chunks meet, and the ground is just above it.
        // The eight chunks are meshed by the writer alone, or with helpers beside it.
        using var t = new VoxelTerrain(TerrainFixtures.Flat(8.1f), new TerrainSettings { MeshHelpers = meshHelpers });
        var meshes = t.BuildAllMeshes().ToDictionary(m => m.Chunk);
        Assert.Equal(0, MeshChecks.OpenOrMisorientedEdges(MeshChecks.Soups(meshes.Values)));

        t.Modify(new Vector3(16f, 6f, 16f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 20f);
        t.Modify(new Vector3(16f, 8f, 16f), BrushShape.Cube, EditAction.Dig, 0, 1f, 6f);
        var handed = new List<ChunkMesh>();
        t.TakeFinished(handed);
        Assert.Contains(handed, m => m.Chunk == (1, 0, 1));
        Assert.Contains(handed, m => m.Chunk == (2, 1, 2));
        foreach (var m in handed)
        {
            if (m.VertexCount == 0) meshes.Remove(m.Chunk);
            else meshes[m.Chunk] = m;
        }

        // The renderer's set after the hand-over is closed and wound outward (a crack or a stale
        // neighbour shows as open edges), and matches a fresh build of every chunk.
        Assert.Equal(0, MeshChecks.OpenOrMisorientedEdges(MeshChecks.Soups(meshes.Values)));
        var rebuilt = t.BuildAllMeshes().ToDictionary(m => m.Chunk);
        Assert.Equal(rebuilt.Keys.Order(), meshes.Keys.Order());
        foreach (var (chunk, mesh) in rebuilt)
            Assert.Equal(mesh.Positions.AsSpan(0, mesh.VertexCount * 3), meshes[chunk].Positions.AsSpan(0, meshes[chunk].VertexCount * 3));

        // The pit goes through the corner: some of its surface lies in each of the eight chunks.
        foreach (var chunk in new[] { (1, 0, 1), (2, 0, 1), (1, 0, 2), (2, 0, 2), (1, 1, 1), (2, 1, 1), (1, 1, 2), (2, 1, 2) })
            Assert.True(meshes.ContainsKey(chunk), $"chunk {chunk} has surface");
    }

    [Fact]
    public void Meshes_wind_outward_with_unit_normals_and_show_the_layers_a_dig_cuts()
    {
        using var t = new VoxelTerrain(TerrainFixtures.Rolling());
        t.Modify(new Vector3(10f, 6.5f, 12f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 24f);
        var layers = new HashSet<GroundLayer>();
        int triangles = 0, backward = 0;
        foreach (var m in t.BuildAllMeshes())
        {
            Assert.True(m.VertexCount <= ushort.MaxValue + 1);
            for (var v = 0; v < m.VertexCount; v++)
            {
                var n = new Vector3(m.Normals[v * 3], m.Normals[v * 3 + 1], m.Normals[v * 3 + 2]);
                Assert.Equal(1f, n.Length(), 3);
                layers.Add(GroundVertex.Layer(GroundVertex.Depth(GroundVertex.Read(m.Colors, v)), t.Settings));
            }
            for (var i = 0; i < m.IndexCount; i += 3)
            {
                var a = At(m, m.Indices[i]);
                var b = At(m, m.Indices[i + 1]);
                var c = At(m, m.Indices[i + 2]);
                var face = Vector3.Cross(b - a, c - a);
                var normals = Normal(m, m.Indices[i]) + Normal(m, m.Indices[i + 1]) + Normal(m, m.Indices[i + 2]);
                triangles++;
                if (Vector3.Dot(face, normals) < 0) backward++;
            }
        }
        // Each quad is split on a fixed diagonal, so on the sharp rim of a dig a few tiny triangles can fold
        // back (a handful in a hundred thousand); a wrong winding would turn half or all of them.
        Assert.True(triangles > 50_000);
        Assert.True(backward < triangles / 2000, $"{backward} of {triangles} triangles face the solid side");
        // The 3 m dig shows grass at the top and the dirt and clay layers in its walls.
        Assert.Superset(new HashSet<GroundLayer> { GroundLayer.Turf, GroundLayer.Soil, GroundLayer.Clay }, layers);
    }

    [Fact]
    public void Recycled_arrays_serve_later_meshes_whole_and_carry_nothing_of_the_old_ones()
    {
        using var t = new VoxelTerrain(TerrainFixtures.Rolling());
        using var fresh = new VoxelTerrain(TerrainFixtures.Rolling());
        var old = t.MeshChunk(1, 1, 1);
        Assert.True(old.VertexCount > 500);
        t.Recycle(old);
        // A small dig inside the chunk keeps its mesh within the same size step: the remesh takes the old arrays.
        t.Modify(new Vector3(11f, 7f, 11f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 2f);
        fresh.Modify(new Vector3(11f, 7f, 11f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 2f);
        var handed = new List<ChunkMesh>();
        t.TakeFinished(handed);

        var mesh = Assert.Single(handed, m => ReferenceEquals(m.Indices, old.Indices));
        Assert.True(ReferenceEquals(mesh.Positions, old.Positions) || ReferenceEquals(mesh.Positions, old.Normals));
        var expected = fresh.MeshChunk(mesh.Chunk.X, mesh.Chunk.Y, mesh.Chunk.Z);
        Assert.Equal((expected.VertexCount, expected.IndexCount), (mesh.VertexCount, mesh.IndexCount));
        var floats = 3 * mesh.VertexCount;
        Assert.Equal(expected.Positions[..floats], mesh.Positions[..floats]);
        Assert.Equal(expected.Normals[..floats], mesh.Normals[..floats]);
        Assert.Equal(expected.Colors[..(4 * mesh.VertexCount)], mesh.Colors[..(4 * mesh.VertexCount)]);
        Assert.Equal(expected.Indices[..mesh.IndexCount], mesh.Indices[..mesh.IndexCount]);
        // Drawn whole, the arrays add no triangle: the spare room holds only the first vertex.
        Assert.All(mesh.Indices[mesh.IndexCount..], i => Assert.Equal(0, i));
        for (var p = mesh.VertexCount * 3; p < mesh.Positions.Length; p++)
        {
            Assert.Equal(mesh.Positions[p % 3], mesh.Positions[p]);
            Assert.Equal(mesh.Normals[p % 3], mesh.Normals[p]);
        }
    }

    private static Vector3 At(ChunkMesh m, int i) => new(m.Positions[i * 3], m.Positions[i * 3 + 1], m.Positions[i * 3 + 2]);

    private static Vector3 Normal(ChunkMesh m, int i) => new(m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2]);
}
