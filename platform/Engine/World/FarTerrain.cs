using System.Numerics;
using DigSite.Engine.Rendering;
using DigSite.Terrain;

namespace DigSite.Engine.World;

/// <summary>
/// The landscape beyond the player's surroundings, drawn from the heightmap at a coarser spacing: the voxel
/// chunks are drawn only near the camera, which keeps the triangle count within reach of a software renderer.
/// The heightmap follows every dig (edits write their top surface back), so distant pits still show.
/// </summary>
internal sealed class FarTerrain
{
    private readonly Heightmap heightmap;
    private readonly float[] original;
    private readonly float[] heights;
    private readonly int stride;
    private readonly int n;
    private readonly Mesh mesh;
    private readonly float[] cellLow;
    private int builtVersion = -1;

    /// <summary>How far below the voxel surface it lies, so the detailed chunks win wherever both are drawn.</summary>
    public const float Sink = 0.08f;

    public FarTerrain(Heightmap heightmap, int stride)
    {
        this.heightmap = heightmap;
        this.stride = stride;
        var r = heightmap.Resolution;
        original = new float[r * r];
        heightmap.CopyHeights(original);
        heights = new float[r * r];
        n = (r - 1) / stride + 1;
        cellLow = new float[(n - 1) * (n - 1)];
        var quads = (n - 1) * (n - 1);
        var indices = new ushort[quads * 6];
        var k = 0;
        for (var z = 0; z < n - 1; z++)
            for (var x = 0; x < n - 1; x++)
            {
                var i = (ushort)(z * n + x);
                // Counter-clockwise seen from above.
                indices[k++] = i; indices[k++] = (ushort)(i + n); indices[k++] = (ushort)(i + 1);
                indices[k++] = (ushort)(i + 1); indices[k++] = (ushort)(i + n); indices[k++] = (ushort)(i + n + 1);
            }
        mesh = new Mesh { Positions = new float[n * n * 3], Normals = new float[n * n * 3], Colors = new byte[n * n * 4], Indices = indices, Name = "far terrain" };
    }

    public Mesh Mesh => mesh;

    /// <summary>Rebuilds the mesh when the heights changed since the last build.</summary>
    public bool Refresh()
    {
        var v = heightmap.Version;
        if (v == builtVersion) return false;
        builtVersion = v;
        heightmap.CopyHeights(heights);
        var r = heightmap.Resolution;
        var spacing = heightmap.Spacing;
        var o = heightmap.Origin;
        var range = heightmap.HeightRange;
        float H(int x, int z) => heights[Math.Clamp(z, 0, r - 1) * r + Math.Clamp(x, 0, r - 1)] * range;
        LowestDugPerCell(r);
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                int hx = Math.Min(x * stride, r - 1), hz = Math.Min(z * stride, r - 1);
                var i = z * n + x;
                // Where the ground was dug, the coarse mesh keeps down to the lowest dug point of the cells
                // around: a pit narrower than its spacing would otherwise be lidded over by it.
                var y = MathF.Min(H(hx, hz), MathF.Min(MathF.Min(Low(x - 1, z - 1), Low(x, z - 1)), MathF.Min(Low(x - 1, z), Low(x, z))));
                mesh.Positions[i * 3] = o.X + hx * spacing;
                mesh.Positions[i * 3 + 1] = o.Y + y - Sink;
                mesh.Positions[i * 3 + 2] = o.Z + hz * spacing;
                var nx = H(hx - stride, hz) - H(hx + stride, hz);
                var nz = H(hx, hz - stride) - H(hx, hz + stride);
                var normal = Vector3.Normalize(new Vector3(nx, 2 * stride * spacing, nz));
                mesh.Normals[i * 3] = normal.X;
                mesh.Normals[i * 3 + 1] = normal.Y;
                mesh.Normals[i * 3 + 2] = normal.Z;
                // Dug ground shows its layers by how deep it lies under the original surface.
                var depth = original[hz * r + hx] * range - y;
                var word = GroundVertex.Pack(depth, 0f, 0);
                mesh.Colors![i * 4] = (byte)word;
                mesh.Colors[i * 4 + 1] = (byte)(word >> 8);
                mesh.Colors[i * 4 + 2] = (byte)(word >> 16);
                mesh.Colors[i * 4 + 3] = (byte)(word >> 24);
            }
        mesh.MarkChanged();
        return true;
    }

    private float Low(int cx, int cz) => (uint)cx < (uint)(n - 1) && (uint)cz < (uint)(n - 1) ? cellLow[cz * (n - 1) + cx] : float.MaxValue;

    // The lowest dug height (metres) in each cell of the coarse grid, edges included; untouched cells keep none.
    private void LowestDugPerCell(int r)
    {
        var range = heightmap.HeightRange;
        const float untouched = 0.01f;
        for (var cz = 0; cz < n - 1; cz++)
        {
            for (var cx = 0; cx < n - 1; cx++)
            {
                var low = float.MaxValue;
                for (var z = cz * stride; z <= Math.Min((cz + 1) * stride, r - 1); z++)
                {
                    for (var x = cx * stride; x <= Math.Min((cx + 1) * stride, r - 1); x++)
                    {
                        var at = z * r + x;
                        if ((original[at] - heights[at]) * range > untouched) low = MathF.Min(low, heights[at] * range);
                    }
                }
                cellLow[cz * (n - 1) + cx] = low;
            }
        }
    }
}
