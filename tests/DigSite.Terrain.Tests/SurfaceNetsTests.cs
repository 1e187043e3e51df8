/*
 * Checks SurfaceNets.Mesh by properties of the surface itself, with no second mesher to compare
 * against. SphereGrid supplies signed distances whose true surface is known, so the sphere test
 * can judge closure, position, normals and winding from the centre and radius alone. The other
 * tests cover grids without a sign change, and one MeshBuffers passed from a large mesh to a
 * smaller one.
 */
using System.Numerics;

namespace DigSite.Terrain.Tests;

public class SurfaceNetsTests
{
    /// <summary>
    /// Each sample is the distance to the centre minus the radius, so negative inside the ball,
    /// stored x fastest, then y, then z.
    /// </summary>
    private static float[] SphereGrid(int n, Vector3 center, float radius)
    {
        var s = new float[n * n * n];
        for (var z = 0; z < n; z++)
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                    s[(z * n + y) * n + x] = Vector3.Distance(new Vector3(x, y, z), center) - radius;
        return s;
    }

    [Fact]
    public void Sphere_gives_a_closed_outward_facing_surface_on_the_sphere()
    {
        // Off-grid centre and a grid wider than 64 samples, so the mesher's multi-word rows are covered too.
        const int n = 80;
        var center = new Vector3(40.3f, 38.7f, 41.1f);
        var buffers = new MeshBuffers();
        var (vertices, triangles) = SurfaceNets.Mesh(SphereGrid(n, center, 30f), n, n, n, buffers);

        Assert.True(triangles > 1000);
        var positions = buffers.Positions.AsSpan(0, vertices * 3).ToArray();
        var indices = buffers.Indices.AsSpan(0, buffers.IndexCount).ToArray();
        // The ball spans about 8.7 to 71.1 on a lattice of 0 to 79, so its surface never meets the
        // grid's border and no edge may stay open.
        Assert.Equal(0, MeshChecks.OpenOrMisorientedEdges([(positions, indices)]));

        for (var v = 0; v < vertices; v++)
        {
            var p = new Vector3(positions[v * 3], positions[v * 3 + 1], positions[v * 3 + 2]);
            Assert.InRange(Vector3.Distance(p, center), 29.9f, 30.1f);
            var normal = new Vector3(buffers.Normals[v * 3], buffers.Normals[v * 3 + 1], buffers.Normals[v * 3 + 2]);
            Assert.True(Vector3.Dot(normal, Vector3.Normalize(p - center)) > 0.99f);
        }
        // Counter-clockwise seen from outside: the winding's normal points away from the centre.
        for (var t = 0; t < indices.Length; t += 3)
        {
            var a = At(positions, indices[t]);
            var b = At(positions, indices[t + 1]);
            var c = At(positions, indices[t + 2]);
            // Only the sign of the unnormalised cross product counts; a triangle without area
            // gives 0 and fails.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - center) > 0);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Uniform_grid_has_no_surface(float value)
    {
        var samples = Enumerable.Repeat(value, 33 * 33 * 33).ToArray();
        Assert.Equal((0, 0), SurfaceNets.Mesh(samples, 33, 33, 33, new MeshBuffers()));
    }

    [Fact]
    public void Buffers_are_reused_without_carrying_the_previous_mesh()
    {
        var buffers = new MeshBuffers();
        // The larger mesh goes first, so anything left over from it would raise the smaller one's
        // counts.
        var big = SurfaceNets.Mesh(SphereGrid(40, new Vector3(20), 15f), 40, 40, 40, buffers);
        var small = SurfaceNets.Mesh(SphereGrid(20, new Vector3(10), 5f), 20, 20, 20, buffers);
        var fresh = SurfaceNets.Mesh(SphereGrid(20, new Vector3(10), 5f), 20, 20, 20, new MeshBuffers());
        Assert.True(big.Triangles > small.Triangles);
        Assert.Equal(fresh, small);
    }

    private static Vector3 At(float[] p, int i) => new(p[i * 3], p[i * 3 + 1], p[i * 3 + 2]);
}
