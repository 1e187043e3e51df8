using System.Numerics;

namespace DigSite.Terrain;

/// <summary>
/// A square grid of normalised heights (0..1 of <see cref="HeightRange"/>) over a square world area.
/// Grids are indexed [row, column]: the row runs along world z, the column along world x. Thread-safe:
/// writers take turns under a lock; single heights and <see cref="CopyChanges"/> are read without it, so a
/// frame reading the ground never waits for a writer on another thread.
/// </summary>
public sealed class Heightmap
{
    private readonly float[] heights;
    private readonly Lock gate = new();
    private readonly Action<string> warning;

    public Heightmap(int resolution, float worldSize, float heightRange, Vector3 origin, Action<string>? warning = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(resolution, 2);
        if (!float.IsFinite(worldSize) || worldSize <= 0) throw new ArgumentOutOfRangeException(nameof(worldSize));
        if (!float.IsFinite(heightRange) || heightRange <= 0) throw new ArgumentOutOfRangeException(nameof(heightRange));
        Resolution = resolution;
        WorldSize = worldSize;
        HeightRange = heightRange;
        Origin = origin;
        heights = new float[resolution * resolution];
        this.warning = warning ?? (_ => { });
    }

    /// <summary>Raised after <see cref="SetHeights"/> changed a rectangle: (xBase, yBase, width, height) in samples.</summary>
    public event Action<int, int, int, int>? HeightsChanged;

    public int Resolution { get; }

    public float WorldSize { get; }

    public float HeightRange { get; }

    public Vector3 Origin { get; }

    /// <summary>World distance between neighbouring samples.</summary>
    public float Spacing => WorldSize / (Resolution - 1);

    /// <summary>The normalised heights of a rectangle as [row (z), column (x)]; an empty grid when it does not lie inside.</summary>
    public float[,] GetHeights(int xBase, int yBase, int width, int height)
    {
        if (xBase < 0 || yBase < 0 || width < 0 || height < 0 || (long)xBase + width > Resolution || (long)yBase + height > Resolution)
        {
            warning($"Heightmap: refused to read {width}x{height} heights at ({xBase}, {yBase}): outside the {Resolution}x{Resolution} grid");
            return new float[0, 0];
        }
        var result = new float[height, width];
        lock (gate)
        {
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                    result[y, x] = heights[(yBase + y) * Resolution + xBase + x];
        }
        return result;
    }

    /// <summary>
    /// Writes a grid of normalised heights with its first sample at (xBase, yBase). A grid that does not fit
    /// from that corner, or that holds a value outside 0..1, is refused whole.
    /// </summary>
    public bool SetHeights(int xBase, int yBase, float[,] grid)
    {
        if (grid is null)
        {
            warning("Heightmap: refused to write heights: no grid given");
            return false;
        }
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        if (xBase < 0 || yBase < 0 || (long)xBase + cols > Resolution || (long)yBase + rows > Resolution)
        {
            warning($"Heightmap: refused to write a {cols}x{rows} grid at ({xBase}, {yBase}): it does not fit the {Resolution}x{Resolution} heightmap");
            return false;
        }
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < cols; x++)
            {
                var v = grid[y, x];
                if (!(v >= 0f && v <= 1f))
                {
                    warning($"Heightmap: refused to write a {cols}x{rows} grid at ({xBase}, {yBase}): height {v} at [{y}, {x}] is not within 0..1");
                    return false;
                }
            }
        }
        if (rows == 0 || cols == 0) return true;
        lock (gate)
        {
            for (var y = 0; y < rows; y++)
                for (var x = 0; x < cols; x++)
                    heights[(yBase + y) * Resolution + xBase + x] = grid[y, x];
            Changed(xBase, yBase, xBase + cols - 1, yBase + rows - 1);
        }
        HeightsChanged?.Invoke(xBase, yBase, cols, rows);
        return true;
    }

    /// <summary>Normalised height of one sample; the indices are clamped to the grid.</summary>
    public float GetHeight(int x, int y)
    {
        x = Math.Clamp(x, 0, Resolution - 1);
        y = Math.Clamp(y, 0, Resolution - 1);
        return heights[y * Resolution + x];
    }

    /// <summary>
    /// World height of the surface at a world point, bilinear between samples, clamped at the edges. Read
    /// while a write is under way, the four samples may come from before and after it.
    /// </summary>
    public float GetWorldHeight(float worldX, float worldZ) =>
        Origin.Y + HeightRange * HeightSampler.Bilinear(heights, Resolution, (worldX - Origin.X) / Spacing, (worldZ - Origin.Z) / Spacing);

    // The voxel terrain samples many columns from several threads: it works on a copy.
    internal float[] Snapshot()
    {
        lock (gate) return (float[])heights.Clone();
    }

    private int version;

    /// <summary>Goes up whenever any height changes (a write, or an edit's write-back); readers redraw from it.</summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>Copies every height (row by row) into <paramref name="into"/> under one lock.</summary>
    public void CopyHeights(float[] into)
    {
        lock (gate) heights.AsSpan().CopyTo(into);
    }

    // The voxel terrain writes its dug surface back here. No event: the field already has that shape,
    // and regenerating it from heights would throw away the caves and overhangs under the surface.
    internal void WriteBack(ReadOnlySpan<(int X, int Y, float Value)> samples)
    {
        lock (gate)
        {
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            foreach (var (x, y, v) in samples)
            {
                if ((uint)x >= (uint)Resolution || (uint)y >= (uint)Resolution) continue;
                heights[y * Resolution + x] = Math.Clamp(v, 0f, 1f);
                x0 = Math.Min(x0, x);
                x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y);
                y1 = Math.Max(y1, y);
            }
            Changed(x0, y0, x1, y1);
        }
    }

    // The rectangles of the last few changes, the change that made version v at v % length: a reader that
    // keeps up copies only what they cover rather than the whole grid.
    private readonly (int X0, int Y0, int X1, int Y1)[] changes = new (int, int, int, int)[64];

    // Under the gate: one more version, and the rectangle (inclusive; empty when x1 < x0) it changed.
    private void Changed(int x0, int y0, int x1, int y1)
    {
        var next = version + 1;
        changes[next % changes.Length] = (x0, y0, x1, y1);
        Volatile.Write(ref version, next);
    }

    /// <summary>
    /// Brings a copy of the heights (laid out as <see cref="CopyHeights"/> leaves it) that was up to date at
    /// version <paramref name="since"/> up to date as of the returned version, copying only the rows and
    /// columns changed since. It takes no lock: a write under way as it copies may show in part, and the
    /// rectangle of that write comes again with the next call, which brings the rest. A negative
    /// <paramref name="since"/>, or one older than the changes kept, copies everything.
    /// <paramref name="changed"/> is the rectangle copied (inclusive; empty when nothing changed).
    /// </summary>
    public int CopyChanges(int since, float[] into, out (int X0, int Y0, int X1, int Y1) changed)
    {
        ArgumentNullException.ThrowIfNull(into);
        var now = Version;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        var whole = since < 0 || since > now || now - since >= changes.Length;
        if (!whole)
        {
            for (var v = since + 1; v <= now; v++)
            {
                var c = changes[v % changes.Length];
                if (c.X1 < c.X0) continue;
                x0 = Math.Min(x0, c.X0);
                y0 = Math.Min(y0, c.Y0);
                x1 = Math.Max(x1, c.X1);
                y1 = Math.Max(y1, c.Y1);
            }
            // Writers went round the ring of kept rectangles while it was read: some may be newer ones.
            Interlocked.MemoryBarrier();
            whole = Version - since >= changes.Length;
        }
        if (whole)
        {
            heights.AsSpan().CopyTo(into);
            changed = (0, 0, Resolution - 1, Resolution - 1);
            return now;
        }
        for (var y = y0; y <= y1; y++)
            heights.AsSpan(y * Resolution + x0, x1 - x0 + 1).CopyTo(into.AsSpan(y * Resolution + x0));
        changed = (x0, y0, x1, y1);
        return now;
    }
}
