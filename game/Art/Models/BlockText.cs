using System.Numerics;
using DigSite.Engine;

namespace DigSite.Art.Models;

/// <summary>
/// Chunky pixel letters built from little blocks, for the few words painted on the dig site's signs
/// (the renderer has no 3D text). Letters face -Z and sit centred on the given point.
/// </summary>
internal static class BlockText
{
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".##.", "#..#", "####", "#..#", "#..#"],
        ['E'] = ["####", "#...", "###.", "#...", "####"],
        ['G'] = [".###", "#...", "#.##", "#..#", ".###"],
        ['H'] = ["#..#", "#..#", "####", "#..#", "#..#"],
        ['K'] = ["#..#", "#.#.", "##..", "#.#.", "#..#"],
        ['L'] = ["#...", "#...", "#...", "#...", "####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#...#", "#...#"],
        ['N'] = ["#..#", "##.#", "#.##", "#..#", "#..#"],
        ['O'] = [".##.", "#..#", "#..#", "#..#", ".##."],
        ['R'] = ["###.", "#..#", "###.", "#.#.", "#..#"],
        ['S'] = [".###", "#...", ".##.", "...#", "###."],
        ['T'] = ["###", ".#.", ".#.", ".#.", ".#."],
        ['V'] = ["#...#", "#...#", ".#.#.", ".#.#.", "..#.."],
        ['Y'] = ["#.#", "#.#", ".#.", ".#.", ".#."],
        [' '] = ["..", "..", "..", "..", ".."],
    };

    /// <summary>Width in pixels of <paramref name="text"/>, one blank column between letters.</summary>
    public static int Columns(string text)
    {
        var n = 0;
        foreach (var ch in text) n += (Glyphs.TryGetValue(ch, out var g) ? g[0].Length : 2) + 1;
        return Math.Max(0, n - 1);
    }

    public static void Write(MeshBuilder b, string text, Vector3 center, float pixel, float depth, Color color)
    {
        // Seen from the front (looking toward +Z) the reader's right is -X, so the words run toward -X.
        var width = Columns(text) * pixel;
        var x = center.X + width * 0.5f;
        foreach (var ch in text)
        {
            if (!Glyphs.TryGetValue(ch, out var rows)) { x -= 3 * pixel; continue; }
            for (var r = 0; r < rows.Length; r++)
                for (var c = 0; c < rows[r].Length; c++)
                {
                    if (rows[r][c] != '#') continue;
                    var px = x - (c + 0.5f) * pixel;
                    var py = center.Y + (2 - r) * pixel;
                    b.Box(new Vector3(px, py, center.Z), new Vector3(pixel * 1.02f, pixel * 1.02f, depth), color);
                }
            x -= (rows[0].Length + 1) * pixel;
        }
    }
}
