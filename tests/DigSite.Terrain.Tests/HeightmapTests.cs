/*
 * Checks how a heightmap reads, writes and reports its samples. Most tests start from a small ramp
 * whose sample values encode their own row and column, so a swapped axis or a wrong clamp shows up
 * as a different number. The refusal tests compare the grid before and after a bad call and count
 * the log lines. The last two tests keep a flat copy current by passing each version CopyChanges
 * returns into the next call, then compare it with a full CopyHeights, first on one thread and
 * then against a concurrent writer.
 */
using System.Numerics;

namespace DigSite.Terrain.Tests;

public class HeightmapTests
{
    /// <summary>
    /// Five samples over 4 units put neighbours 1 unit apart, and a sample s stands at world height
    /// 2 + 10 * s. Sample (row, column) holds (row * 5 + column) / 100, so row 2, column 1 is 0.11
    /// and the far corner is 0.24.
    /// </summary>
    private static (Heightmap Map, List<string> Log) Ramp()
    {
        var log = new List<string>();
        var map = new Heightmap(5, 4f, 10f, new Vector3(1, 2, 3), log.Add);
        var grid = new float[5, 5];
        for (var r = 0; r < 5; r++)
            for (var c = 0; c < 5; c++)
                grid[r, c] = (r * 5 + c) / 100f;
        // The write must succeed without logging, because callers later count the lines in this
        // same log.
        Assert.True(map.SetHeights(0, 0, grid));
        return (map, log);
    }

    [Fact]
    public void Rows_run_along_z_and_columns_along_x()
    {
        var (map, _) = Ramp();
        // Arguments go column, row, width, height, but the result is indexed [row, column]:
        // part[1, 2] is grid row 3, column 3, hence 0.18.
        var part = map.GetHeights(1, 2, 3, 2);
        Assert.Equal(2, part.GetLength(0));
        Assert.Equal(3, part.GetLength(1));
        Assert.Equal(0.11f, part[0, 0]);
        Assert.Equal(0.18f, part[1, 2]);
        // Sample (column 1, row 2) sits at world (x 1+1, z 3+2); between samples the height is bilinear.
        Assert.Equal(2 + 10 * 0.11f, map.GetWorldHeight(2f, 5f), 4);
        // The middle of a cell weighs its four corners equally: their mean is 0.14, so the height
        // is 3.4.
        Assert.Equal(2 + 10 * (0.11f + 0.12f + 0.16f + 0.17f) / 4, map.GetWorldHeight(2.5f, 5.5f), 4);
    }

    // The heightmap's own reads and the voxel build's sampler over a copy must give one surface, and neither may
    // index outside the samples for a point off the grid or not a number at all.
    [Theory]
    [InlineData(2f, 5f, 0.11f)]
    [InlineData(2.5f, 5.5f, 0.14f)]
    [InlineData(5f, 7f, 0.24f)]
    [InlineData(-10f, -10f, 0f)]
    [InlineData(100f, 100f, 0.24f)]
    [InlineData(float.PositiveInfinity, 3f, 0.04f)]
    [InlineData(float.NegativeInfinity, 7f, 0.20f)]
    [InlineData(float.NaN, 5f, 0f)]
    [InlineData(2f, float.NaN, 0f)]
    public void Both_height_readers_agree_and_clamp_off_the_grid(float x, float z, float expected)
    {
        var (map, _) = Ramp();
        // Infinities clamp per axis: x = +∞ with z = 3 gives row 0, column 4, which is 0.04. NaN
        // does not: x = NaN with z = 5 expects 0, not the 0.10 of row 2, column 0.
        var sampler = new HeightSampler(map, map.Snapshot());
        Assert.Equal(2 + 10 * expected, map.GetWorldHeight(x, z), 4);
        Assert.Equal(2 + 10 * expected, sampler.Height(x, z), 4);
    }

    [Theory]
    [InlineData(0, 0, 6, 5)]
    [InlineData(0, 0, 5, 6)]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(4, 4, 2, 1)]
    [InlineData(0, 0, -1, 1)]
    public void Reading_outside_the_grid_gives_an_empty_grid_and_a_log_line(int x, int y, int w, int h)
    {
        var (map, log) = Ramp();
        var result = map.GetHeights(x, y, w, h);
        Assert.Empty(result);
        Assert.Single(log);
    }

    [Theory]
    [InlineData(0, 0, 6, 5)]
    [InlineData(0, 0, 5, 6)]
    [InlineData(1, 0, 5, 5)]
    [InlineData(3, 4, 3, 1)]
    [InlineData(-1, 0, 2, 2)]
    public void A_grid_that_does_not_fit_is_refused_whole(int x, int y, int cols, int rows)
    {
        var (map, log) = Ramp();
        var before = map.GetHeights(0, 0, 5, 5);
        var raised = 0;
        // Subscribed after the ramp is written, so only the refused call could raise it.
        map.HeightsChanged += (_, _, _, _) => raised++;

        Assert.False(map.SetHeights(x, y, Filled(rows, cols, 0.9f)));

        Assert.Equal(before, map.GetHeights(0, 0, 5, 5));
        Assert.Single(log);
        Assert.Equal(0, raised);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.01f)]
    [InlineData(1.01f)]
    [InlineData(float.PositiveInfinity)]
    public void A_grid_with_a_value_outside_0_to_1_is_refused_whole(float bad)
    {
        var (map, log) = Ramp();
        var before = map.GetHeights(0, 0, 5, 5);
        var grid = Filled(2, 2, 0.5f);
        // The bad value comes last in row order, so code that checked each value while storing it
        // would already have changed three samples.
        grid[1, 1] = bad;
        Assert.False(map.SetHeights(0, 0, grid));
        Assert.Equal(before, map.GetHeights(0, 0, 5, 5));
        Assert.Single(log);
    }

    [Fact]
    public void A_smaller_grid_replaces_only_the_corner_it_covers_and_reports_it()
    {
        var (map, log) = Ramp();
        var before = map.GetHeights(0, 0, 5, 5);
        var changes = new List<(int, int, int, int)>();
        map.HeightsChanged += (x, y, w, h) => changes.Add((x, y, w, h));

        Assert.True(map.SetHeights(0, 0, Filled(2, 3, 0.9f)));

        var after = map.GetHeights(0, 0, 5, 5);
        for (var r = 0; r < 5; r++)
            for (var c = 0; c < 5; c++)
                Assert.Equal(r < 2 && c < 3 ? 0.9f : before[r, c], after[r, c]);
        // The change is reported as x, y, width, height, so 2 rows by 3 columns arrives as (0, 0,
        // 3, 2).
        Assert.Equal([(0, 0, 3, 2)], changes);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(200)]
    public void A_copy_brought_up_to_date_from_the_changes_matches_the_whole_grid(int writesBetweenCopies)
    {
        // Grid writes and the terrain's write-backs alike, a few between each catch-up or many more than
        // the changes kept: either way the copy must end up as the grid is.
        var map = new Heightmap(33, 8f, 10f, Vector3.Zero);
        // Seeding from the case's own parameter makes each run repeat the same writes.
        var random = new Random(writesBetweenCopies);
        var copy = new float[33 * 33];
        var version = map.CopyChanges(-1, copy, out _);
        var whole = new float[33 * 33];
        var points = new List<(int X, int Y, float Value)>();
        for (var round = 0; round < 6; round++)
        {
            for (var w = 0; w < writesBetweenCopies; w++)
            {
                // Even turns write a grid and odd turns write back points, so the case with one
                // write per round makes grid writes only.
                if (w % 2 == 0)
                {
                    int x = random.Next(30), y = random.Next(30);
                    // Sizes are drawn from what is left past the corner: at y = 29 there are 1 to
                    // 4 rows, ending at row 33 at most, so every write fits.
                    Assert.True(map.SetHeights(x, y, Filled(1 + random.Next(33 - y), 1 + random.Next(33 - x), random.NextSingle())));
                    continue;
                }
                points.Clear();
                // Coordinates run from -2 to 34 on a grid of 0 to 32, so some points fall outside
                // and must not upset the copy.
                for (var p = 0; p < 4; p++) points.Add((random.Next(-2, 35), random.Next(-2, 35), random.NextSingle()));
                map.WriteBack(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));
            }
            version = map.CopyChanges(version, copy, out var changed);
            map.CopyHeights(whole);
            Assert.Equal(whole, copy);
            Assert.Equal(map.Version, version);
            // Each round opens with a grid write of at least one sample, so the bounds, inclusive
            // at both ends, cannot be empty.
            Assert.True(changed.X0 <= changed.X1 && changed.Y0 <= changed.Y1, $"round {round}: nothing reported copied");
        }
        Assert.Equal(version, map.CopyChanges(version, copy, out var none));
        Assert.True(none.X1 < none.X0, "no change since: nothing to copy");
    }

    [Fact]
    public async Task A_copy_kept_up_while_another_thread_writes_ends_up_as_the_grid_is()
    {
        // The copy is read without the writers' lock: a write under way shows in part, and what it missed
        // must come with a later catch-up, even when the writer goes round the kept changes meanwhile.
        var map = new Heightmap(65, 8f, 10f, Vector3.Zero);
        var copy = new float[65 * 65];
        var version = map.CopyChanges(-1, copy, out _);
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() =>
        {
            var random = new Random(7);
            while (!stop.IsCancellationRequested)
            {
                int x = random.Next(60), y = random.Next(60);
                map.SetHeights(x, y, Filled(1 + random.Next(65 - y), 1 + random.Next(65 - x), random.NextSingle()));
            }
        });
        // Copies taken here may hold half-finished writes, so nothing is compared until the writer
        // has stopped.
        var deadline = DateTime.UtcNow + TimeSpan.FromMilliseconds(400);
        while (DateTime.UtcNow < deadline) version = map.CopyChanges(version, copy, out _);
        await stop.CancelAsync();
        // Waiting for the writer comes before the last catch-up; otherwise a write could land
        // between that copy and the comparison. It also rethrows any exception from the writer.
        await writer;
        version = map.CopyChanges(version, copy, out _);
        var whole = new float[65 * 65];
        map.CopyHeights(whole);
        Assert.Equal(map.Version, version);
        Assert.Equal(whole, copy);
    }

    /// <summary>
    /// Takes rows first, whereas SetHeights takes the column offset first.
    /// </summary>
    private static float[,] Filled(int rows, int cols, float v)
    {
        var g = new float[rows, cols];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                g[r, c] = v;
        return g;
    }
}
