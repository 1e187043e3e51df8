using System.Buffers.Binary;
using System.Numerics;
using DigSite.Engine.UI;

namespace DigSite.Game.Tests.Layout;

/// <summary>
/// Text measured as the window measures it, from the game's own UI font: each character's advance from the font
/// file's horizontal metrics, plus the window's letter spacing of a fiftieth of the size. The headless host's
/// stand-in guesses half a size a character, which hides labels that run into their neighbours.
/// </summary>
internal sealed class FontAdvances : ITextMetrics
{
    private readonly Dictionary<int, int> glyphOf = [];
    private readonly ushort[] advances;
    private readonly float unitsPerLine;

    private FontAdvances(byte[] ttf)
    {
        var tables = new Dictionary<string, int>();
        var count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var at = 12 + i * 16;
            tables[System.Text.Encoding.ASCII.GetString(ttf, at, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(at + 8));
        }
        // The window sizes its font by the whole line (ascender to descender), not by the em.
        var hhea = tables["hhea"];
        unitsPerLine = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(hhea + 4)) - BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(hhea + 6));
        var metrics = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(tables["hhea"] + 34));
        advances = new ushort[metrics];
        for (var i = 0; i < metrics; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(tables["hmtx"] + i * 4));
        ReadCharacterMap(ttf, tables["cmap"]);
    }

    public static FontAdvances OfTheGame() => new(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf")));

    public Vector2 Measure(string text, float pixelSize)
    {
        var width = 0f;
        var n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var glyph = glyphOf.GetValueOrDefault(rune.Value);
            width += advances[Math.Min(glyph, advances.Length - 1)] / unitsPerLine * pixelSize;
            n++;
        }
        return new Vector2(width + MathF.Max(0, n - 1) * pixelSize * 0.02f, pixelSize);
    }

    // The Unicode (3, 1) subtable in segment form (format 4): the characters of the Basic Multilingual Plane.
    private void ReadCharacterMap(byte[] ttf, int cmap)
    {
        var subtables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(cmap + 2));
        for (var i = 0; i < subtables; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(rec));
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(rec + 2));
            var at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 4));
            if (platform != 3 || encoding != 1 || BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at)) != 4) continue;
            var segments = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at + 6)) / 2;
            int Word(int table, int s) => BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at + 14 + table * segments * 2 + (table > 0 ? 2 : 0) + s * 2));
            for (var s = 0; s < segments; s++)
            {
                int end = Word(0, s), start = Word(1, s), delta = (short)Word(2, s), rangeOffset = Word(3, s);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        var where = at + 14 + 3 * segments * 2 + 2 + s * 2 + rangeOffset + (c - start) * 2;
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(where));
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    glyphOf[c] = glyph;
                }
            }
            return;
        }
    }
}
