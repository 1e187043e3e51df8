/*
 * Feeds randomly damaged JSON height records to TerrainSaveSystem.LoadTerrain and judges the
 * ground and the log after each one. Mutate builds a record, the test stores it under the load's
 * key, and Expected reads the same text a second way to say what ground it should give. Same
 * compares the two, taking the base grid wherever the record does not reach. One scene serves the
 * whole run, so the ground is put back after a record that changed it.
 */
using DigSite.Engine.Runtime;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.World;
using DigSite.Script;

namespace DigSite.Game.Tests.Site;

/// <summary>
/// Mutated terrain records through the dig site's load: none may throw, swell the log or change the
/// ground unless it is a whole record that fits. DIGSITE_FUZZ_RECORDS sets how many (2,000 by default).
/// </summary>
public sealed class TerrainRecordFuzzTests
{
    /// <summary>
    /// Small, so that thousands of loads and full grid comparisons stay quick; sides of 18 and up
    /// in SideValues are then larger than the map.
    /// </summary>
    private const int Resolution = 17;
    private const string SuccessLine = "?? Terrain data loaded successfully!";

    /// <summary>
    /// NumberStyles.None takes bare digits only, so "-5", " 5" and "abc" fail to parse and "0"
    /// fails the second test; all of them give 2000.
    /// </summary>
    private static int Count =>
        int.TryParse(Environment.GetEnvironmentVariable("DIGSITE_FUZZ_RECORDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 2000;

    [Fact]
    public void NoMutatedRecordThrowsSwellsTheLogOrWritesHalfAGrid()
    {
        TerrainSaveSystem save = null!;
        TerrainEditingService terrain = null!;
        using var host = new HeadlessHost(rt => rt.Scenes.Register(new SceneEntry(0, "Fuzz", r =>
        {
            var map = new Terrain.Heightmap(Resolution, 16f, 8f, Vector3.Zero, r.Log.Warning);
            map.SetHeights(0, 0, Base());
            terrain = r.Create("Terrain").AddComponent<TerrainEditingService>();
            terrain.Build(map);
            save = r.Create("TerrainSaveSystem").AddComponent<TerrainSaveSystem>();
            save.terrain = terrain;
        })), persistent: false);
        // The scene's builder must have run by the end of this frame, because save and terrain are
        // null until it assigns them.
        host.Frames(1);

        // The fixed seed makes failure #i come back as the same record on the next run. Mutate and
        // Splice draw from this one generator, so an added or removed draw changes the records
        // that follow.
        var random = new Random(20240614);
        var failures = new List<string>();
        var loaded = 0;
        // Five failures end the loop early, which keeps the report readable when something basic
        // breaks.
        for (var i = 0; i < Count && failures.Count < 5; i++)
        {
            var record = Mutate(random);
            // The log grows over the whole run; this mark lets the checks below look at the
            // current record's lines alone.
            var before = host.Logs.Count;
            host.Store.SetString("TerrainHeightData", record);
            try { save.LoadTerrain(); }
            catch (Exception e)
            {
                failures.Add($"#{i} threw {e.GetType().Name} for {Shorten(record)}");
                continue;
            }
            var lines = host.Logs.Skip(before).ToArray();
            var now = terrain.Heightmap!.GetHeights(0, 0, Resolution, Resolution);
            var changed = !Same(now, BaseGrid);
            var success = lines.Any(l => l.Message == SuccessLine);
            if (success) loaded++;
            // Debug lines are left out of the count, so a load may write one line of a higher
            // level, be it success or refusal.
            if (lines.Count(l => l.Level != LogLevel.Debug) > 1) failures.Add($"#{i} logged {lines.Length} lines for {Shorten(record)}");
            if (lines.Any(l => l.Message.Length > LogLine.MaxLength + 64)) failures.Add($"#{i} logged a line of {lines.Max(l => l.Message.Length)} characters");
            // Expected is reached only when the ground changed and success was logged, so a record
            // refused for a huge side is not allocated here. A null from it makes Same false,
            // which reports ground changed by a record that cannot be read.
            if (changed && (!success || !Same(now, Expected(record)))) failures.Add($"#{i} changed the ground for {Shorten(record)}");
            if (changed) terrain.Heightmap.SetHeights(0, 0, Base());
        }

        Assert.Empty(failures);
        // Guards against a run that passes because everything was refused: with 2000 records, more
        // than 40 must load.
        Assert.True(loaded > Count / 50, $"only {loaded} of {Count} records loaded: the mutations are too harsh to test the loading itself");
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }

    private static readonly float[,] BaseGrid = MakeBase();

    /// <summary>
    /// A clone goes to the height map, so nothing done to that array can alter the grid the
    /// comparisons rely on.
    /// </summary>
    private static float[,] Base() => (float[,])BaseGrid.Clone();

    private static float[,] MakeBase()
    {
        var grid = new float[Resolution, Resolution];
        // Heights run from 0.25 to 0.37. A step down a row adds 7 to the pattern and a step along
        // a column adds 1, so swapped axes show: [1, 0] is 0.32 but [0, 1] is 0.26.
        for (var r = 0; r < Resolution; r++)
            for (var c = 0; c < Resolution; c++) grid[r, c] = 0.25f + 0.01f * ((r * 7 + c) % 13);
        return grid;
    }

    /// <summary>Whether the ground is <paramref name="b"/> where it reaches and the base elsewhere.</summary>
    private static bool Same(float[,] a, float[,]? b)
    {
        if (b is null) return false;
        for (var r = 0; r < Resolution; r++)
            for (var c = 0; c < Resolution; c++)
                if (r < b.GetLength(0) && c < b.GetLength(1) ? a[r, c] != b[r, c] : a[r, c] != BaseGrid[r, c]) return false;
        return true;
    }

    /// <summary>The ground a record should make, read with the document reader: the record's grid over the base.</summary>
    private static float[,]? Expected(string record)
    {
        try
        {
            using var doc = JsonDocument.Parse(record);
            var root = doc.RootElement;
            int w = root.GetProperty("width").GetInt32(), h = root.GetProperty("height").GetInt32();
            var samples = root.GetProperty("heightData").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            var grid = new float[w, h];
            // Width is the first index and height the stride: with width 2 and height 3,
            // samples[4] lands at [1, 1]. Too few samples run off the array and end as null, while
            // extra ones are ignored.
            for (var r = 0; r < w; r++)
                for (var c = 0; c < h; c++) grid[r, c] = samples[r * h + c];
            return grid;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// Pasted unquoted into the JSON, so "\"3\"" arrives as a string and the rest as numbers,
    /// literals or containers. They crowd the edges: 16 to 18 around the map's side, the two int
    /// limits and one past the upper, and 4294967296, which would wrap to 0 in 32 bits.
    /// </summary>
    private static readonly string[] SideValues =
        ["0", "-0", "1", "-1", "2", "16", "17", "18", "2147483647", "-2147483648", "2147483648", "4294967296", "1e3", "1.5", "\"3\"", "null", "true", "[]", "{}"];

    /// <summary>
    /// Lists of the wrong shape, items that are not numbers, 1e39, which is beyond a float, and
    /// numbers outside 0 to 1.
    /// </summary>
    private static readonly string[] SampleLists =
        ["[]", "null", "\"oops\"", "[[0.1]]", "{\"a\":1}", "[true]", "[null]", "[1e39]", "[-0.0]", "[\"NaN\"]", "[0.5,-0.5]", "[2]"];

    private static string Mutate(Random random)
    {
        // One draw in five gives 0 to 2, to make empty and tiny grids common; the others give 1 to
        // 17, so an unmutated record fits the map.
        int w = random.Next(0, 5) == 0 ? random.Next(0, 3) : random.Next(1, Resolution + 1);
        int h = random.Next(0, 5) == 0 ? random.Next(0, 3) : random.Next(1, Resolution + 1);
        var samples = Enumerable.Range(0, w * h).Select(_ => random.NextSingle().ToString("R", CultureInfo.InvariantCulture));
        var heightData = "[" + string.Join(",", samples) + "]";
        string width = w.ToString(CultureInfo.InvariantCulture), height = h.ToString(CultureInfo.InvariantCulture);

        // Zero to three changes, so about a quarter of the records stay whole and keep the loaded
        // count up.
        var mutations = random.Next(0, 4);
        // Changes to the finished text wait here until the record is put together, then run in the
        // order drawn; their own random draws happen at that point too.
        var tail = new List<Func<string, string>>();
        for (var m = 0; m < mutations; m++)
        {
            switch (random.Next(0, 10))
            {
                case 0: width = SideValues[random.Next(SideValues.Length)]; break;
                case 1: height = SideValues[random.Next(SideValues.Length)]; break;
                case 2: heightData = SampleLists[random.Next(SampleLists.Length)]; break;
                // Doubles the samples without touching the sides: "[a,b]" becomes "[a,b,a,b]". The
                // length test leaves "[]" alone.
                case 3: heightData = heightData.Length > 2 ? heightData[..^1] + "," + heightData[1..] : heightData; break;
                // Cuts to a shorter prefix, which may be empty; Splice has to cope with that when
                // it runs afterwards.
                case 4: tail.Add(s => s[..random.Next(0, s.Length)]); break;
                case 5: tail.Add(s => Splice(random, s)); break;
                // Either no height is left, or there are two with the 0 first, where JsonDocument
                // takes the last.
                case 6: tail.Add(s => s.Replace("\"height\":", random.Next(2) == 0 ? "\"heigth\":" : "\"height\":0,\"height\":")); break;
                // A hundred levels go past JsonDocument's default depth limit of 64.
                case 7: tail.Add(s => new string('[', 100) + s + new string(']', 100)); break;
                // Pushes samples out of range: "0.5" turns into "1.5" or "-0.5".
                case 8: heightData = heightData.Replace("0.", random.Next(2) == 0 ? "1." : "-0."); break;
                // The lambda reads width when it runs, so it looks for the value the record was
                // built with even if a later case 0 replaced it.
                default: tail.Add(s => s.Replace(",\"width\":" + width, "")); break;
            }
        }
        var record = $"{{\"heightData\":{heightData},\"width\":{width},\"height\":{height}}}";
        foreach (var change in tail) record = change(record);
        return record;
    }

    private static string Splice(Random random, string s)
    {
        // An empty string has no character to remove or overwrite, so a one-character record is
        // returned instead.
        if (s.Length == 0) return "\u0000";
        var at = random.Next(0, s.Length);
        // Mostly characters that mean something in JSON, plus an accented letter and half of a
        // surrogate pair.
        const string alphabet = "{}[],:\"0123456789.-eE tfn\\\u00e9\ud83d";
        var c = alphabet[random.Next(alphabet.Length)];
        return random.Next(3) switch
        {
            0 => s.Remove(at, 1),
            1 => s.Insert(at, c.ToString()),
            _ => new StringBuilder(s) { [at] = c }.ToString(),
        };
    }

    private static string Shorten(string record) => record.Length <= 200 ? record : record[..200] + $"… ({record.Length} characters)";
}
