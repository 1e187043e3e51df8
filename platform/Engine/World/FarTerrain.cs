using System.Numerics;
using System.Runtime.InteropServices;
using DigSite.Engine.Rendering;
using DigSite.Terrain;

namespace DigSite.Engine.World;

/// <summary>
/// The landscape beyond the player's surroundings, drawn from the heightmap at a coarser spacing: the voxel
/// chunks are drawn only near the camera, which keeps the triangle count within reach of a software renderer.
/// The heightmap follows every dig (edits write their top surface back), so distant pits still show.
/// </summary>
/// <remarks>
/// <see cref="Mesh"/> is the whole landscape; it is drawn as <see cref="Tiles"/>, square patches of it, so the
/// patches behind the camera are culled and those the near chunks cover wholly are not drawn at all: their
/// vertices cost the main thread as much as visible ones.
/// </remarks>
internal sealed class FarTerrain
{
    private readonly Heightmap heightmap;
    private readonly float[] original;
    private readonly float[] heights;
    private readonly float[] incoming;
    private readonly int stride;
    private readonly int n;
    private readonly Mesh mesh;
    private readonly float[] cellLow;
    private int builtVersion = -1;
    private readonly Mesh[] tiles;
    private readonly int tilesPerSide;

    /// <summary>Quads along each side of a tile.</summary>
    public const int TileQuads = 16;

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
        incoming = new float[r * r];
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
        tilesPerSide = (n - 2) / TileQuads + 1;
        tiles = new Mesh[tilesPerSide * tilesPerSide];
        for (var tz = 0; tz < tilesPerSide; tz++)
            for (var tx = 0; tx < tilesPerSide; tx++)
                tiles[tz * tilesPerSide + tx] = NewTile(tx, tz);
    }

    public Mesh Mesh => mesh;

    /// <summary>The landscape in square patches of <see cref="TileQuads"/> quads a side, row by row; together they are <see cref="Mesh"/>.</summary>
    public IReadOnlyList<Mesh> Tiles => tiles;

    // The vertices of tile (tx, tz) along one axis: its first and one past its last.
    private (int First, int End) TileSpan(int t) => (t * TileQuads, Math.Min(t * TileQuads + TileQuads, n - 1) + 1);

    private Mesh NewTile(int tx, int tz)
    {
        var (x0, x1) = TileSpan(tx);
        var (z0, z1) = TileSpan(tz);
        int w = x1 - x0, h = z1 - z0;
        var indices = new ushort[(w - 1) * (h - 1) * 6];
        var k = 0;
        for (var z = 0; z < h - 1; z++)
            for (var x = 0; x < w - 1; x++)
            {
                var i = (ushort)(z * w + x);
                indices[k++] = i; indices[k++] = (ushort)(i + w); indices[k++] = (ushort)(i + 1);
                indices[k++] = (ushort)(i + 1); indices[k++] = (ushort)(i + w); indices[k++] = (ushort)(i + w + 1);
            }
        return new Mesh { Positions = new float[w * h * 3], Normals = new float[w * h * 3], Colors = new byte[w * h * 4], Indices = indices, Name = $"far terrain {tx},{tz}" };
    }

    // Copies the whole mesh's vertices in the range into the tiles that hold them. A vertex on a tile's edge
    // belongs to the tiles on both sides of it.
    private void CopyToTiles(int x0, int x1, int z0, int z1)
    {
        int FirstTile(int v) => v > 0 && v % TileQuads == 0 ? v / TileQuads - 1 : v / TileQuads;
        int LastTile(int v) => Math.Min(tilesPerSide - 1, v / TileQuads);
        for (var tz = FirstTile(z0); tz <= LastTile(z1); tz++)
            for (var tx = FirstTile(x0); tx <= LastTile(x1); tx++)
                CopyTile(tx, tz);
    }

    private void CopyTile(int tx, int tz)
    {
        var tile = tiles[tz * tilesPerSide + tx];
        var (ax, bx) = TileSpan(tx);
        var (az, bz) = TileSpan(tz);
        var w = bx - ax;
        for (var z = az; z < bz; z++)
        {
            var from = z * n + ax;
            var to = (z - az) * w;
            mesh.Positions.AsSpan(from * 3, w * 3).CopyTo(tile.Positions.AsSpan(to * 3));
            mesh.Normals.AsSpan(from * 3, w * 3).CopyTo(tile.Normals.AsSpan(to * 3));
            mesh.Colors!.AsSpan(from * 4, w * 4).CopyTo(tile.Colors!.AsSpan(to * 4));
        }
        tile.MarkChanged();
    }

    /// <summary>The square of ground (world x and z, least and most) that tile <paramref name="index"/> covers.</summary>
    public (float X0, float Z0, float X1, float Z1) TileArea(int index)
    {
        var (ax, bx) = TileSpan(index % tilesPerSide);
        var (az, bz) = TileSpan(index / tilesPerSide);
        var step = heightmap.Spacing * stride;
        var o = heightmap.Origin;
        return (o.X + ax * step, o.Z + az * step, o.X + (bx - 1) * step, o.Z + (bz - 1) * step);
    }

    /// <summary>Rebuilds the mesh where the heights changed since the last build.</summary>
    public bool Refresh()
    {
        if (heightmap.Version == builtVersion) return false;
        var first = builtVersion < 0;
        // A dig changes a few metres of the map: take the heights of the rectangle written since the last
        // build, find the rows and columns in it that really differ (a write-back often rewrites what was
        // there) and redo only the vertices that read them (a vertex's normal reaches one step either side).
        builtVersion = heightmap.CopyChanges(builtVersion, incoming, out var written);
        var r = heightmap.Resolution;
        int r0 = int.MaxValue, r1 = -1, c0 = int.MaxValue, c1 = -1;
        var width = written.X1 - written.X0 + 1;
        for (var row = written.Y0; row <= written.Y1; row++)
        {
            // Compared as bits: a word compare runs as a vector memory compare, a float one value by value.
            var now = MemoryMarshal.Cast<float, int>(incoming.AsSpan(row * r + written.X0, width));
            var was = MemoryMarshal.Cast<float, int>(heights.AsSpan(row * r + written.X0, width));
            if (!first && now.SequenceEqual(was)) continue;
            var a = first ? 0 : now.CommonPrefixLength(was);
            var b = first ? width - 1 : width - 1 - CommonSuffixLength(now, was);
            r0 = Math.Min(r0, row);
            r1 = row;
            c0 = Math.Min(c0, written.X0 + a);
            c1 = Math.Max(c1, written.X0 + b);
            now.CopyTo(MemoryMarshal.Cast<float, int>(heights.AsSpan(row * r + written.X0, width)));
        }
        if (r1 < 0) return false;
        int z0 = Math.Max(0, (r0 - stride) / stride), z1 = Math.Min(n - 1, (r1 + stride) / stride + 1);
        int x0 = Math.Max(0, (c0 - stride) / stride), x1 = Math.Min(n - 1, (c1 + stride) / stride + 1);
        Build(x0, x1, z0, z1);
        mesh.MarkChanged();
        CopyToTiles(x0, x1, z0, z1);
        return true;
    }

    private static int CommonSuffixLength(ReadOnlySpan<int> a, ReadOnlySpan<int> b)
    {
        var k = 0;
        while (k < a.Length && a[^(k + 1)] == b[^(k + 1)]) k++;
        return k;
    }

    private void Build(int x0, int x1, int z0, int z1)
    {
        var r = heightmap.Resolution;
        var spacing = heightmap.Spacing;
        var o = heightmap.Origin;
        var range = heightmap.HeightRange;
        float H(int x, int z) => heights[Math.Clamp(z, 0, r - 1) * r + Math.Clamp(x, 0, r - 1)] * range;
        LowestDugPerCell(r, Math.Max(x0 - 1, 0), Math.Min(x1, n - 2), Math.Max(z0 - 1, 0), Math.Min(z1, n - 2));
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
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
    }

    private float Low(int cx, int cz) => (uint)cx < (uint)(n - 1) && (uint)cz < (uint)(n - 1) ? cellLow[cz * (n - 1) + cx] : float.MaxValue;

    // The lowest dug height (metres) in each cell of the coarse grid within the range, edges included;
    // untouched cells keep none.
    private void LowestDugPerCell(int r, int cx0, int cx1, int cz0, int cz1)
    {
        var range = heightmap.HeightRange;
        const float untouched = 0.01f;
        for (var cz = cz0; cz <= cz1; cz++)
        {
            for (var cx = cx0; cx <= cx1; cx++)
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
