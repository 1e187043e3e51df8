/*
 * Loads one font at four atlas sizes, then measures, wraps and draws UI text with the smallest
 * atlas that suits the pixel size. Draw takes its lines from a cache kept for each Text, which
 * LinesOf refills when something they depend on changes, and places them by the text's alignment.
 * Wrapping goes through Measure, which uses the same atlas choice and letter spacing (0.02 of the
 * size) as drawing; keep these in step, or wrapped lines will no longer fit their box.
 */
using DigSite.Common;
using System.Numerics;
using System.Runtime.CompilerServices;
using DigSite.Engine.UI;
using Raylib_cs;

namespace DigSite.Engine.Rendering.Raylib;

/// <summary>The UI font at a few atlas sizes, so text stays crisp from small labels to big titles.</summary>
internal sealed class RaylibFonts : ITextMetrics, IDisposable
{
    private static readonly int[] Sizes = [20, 36, 64, 112];
    private readonly Font[] fonts;
    /// <summary>
    /// True when the fonts came from the file and so must be unloaded here; the built-in font
    /// belongs to raylib.
    /// </summary>
    private readonly bool own;

    public RaylibFonts(string folder, Logger log)
    {
        var path = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        // Only printable ASCII (32 to 126) and the symbols listed are put in the atlases, so a new
        // symbol in the interface has to be added here as well.
        var codepoints = Enumerable.Range(32, 95).Concat([0xD7, 0x2713, 0x2022, 0x2026, 0x2014, 0xE9, 0xB0, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2605, 0x26A1, 0x25B2, 0x25BC, 0x2716, 0x2714, 0x21BB, 0x2699, 0x23F8, 0x266A]).ToArray();
        fonts = new Font[Sizes.Length];
        own = File.Exists(path);
        if (!own) log.Warning($"UI font not found at {path}; using the built-in font.");
        for (var i = 0; i < Sizes.Length; i++)
        {
            fonts[i] = own ? Raylib_cs.Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length) : Raylib_cs.Raylib.GetFontDefault();
            if (own) Raylib_cs.Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
    }

    private Font Pick(float px)
    {
        // An atlas may be enlarged by about 5 percent before the next is taken: 21 px needs 19.95
        // and stays on 20, while 22 px needs 20.9 and goes to 36. Sizes beyond the last atlas
        // stretch it.
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= px * 0.95f) return fonts[i];
        return fonts[^1];
    }

    public Vector2 Measure(string text, float pixelSize) =>
        Raylib_cs.Raylib.MeasureTextEx(Pick(pixelSize), text, pixelSize, pixelSize * 0.02f);

    public void Draw(Text txt, ScreenRect r, Color color, float scale)
    {
        var px = MathF.Max(6f, txt.FontSize * scale);
        var font = Pick(px);
        var lines = LinesOf(txt, px, r.Width);
        var lineH = px * 1.18f;
        var total = lines.Count * lineH;
        var col = RaylibRenderer.C(color);
        var shadow = RaylibRenderer.C(new Color(0, 0, 0, color.A * 0.45f));
        // Align is read as a 3×3 grid numbered row by row: 5 gives row 1 and column 2, the middle
        // right.
        var row = (int)txt.Align / 3;
        var colIdx = (int)txt.Align % 3;
        var y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2, _ => r.Y + r.Height - total };
        foreach (var line in lines)
        {
            var size = Raylib_cs.Raylib.MeasureTextEx(font, line, px, px * 0.02f);
            var x = colIdx switch { 0 => r.X, 1 => r.X + (r.Width - size.X) / 2, _ => r.X + r.Width - size.X };
            // Whole pixels keep the glyphs sharp. The extra line height is split above and below:
            // at 20 px a line is 23.6 high, so the text starts 1.8 lower.
            var p = new Vector2(MathF.Round(x), MathF.Round(y + (lineH - px) / 2));
            if (txt.Shadow) Raylib_cs.Raylib.DrawTextEx(font, line, p + new Vector2(0, MathF.Max(1, px * 0.06f)), px, px * 0.02f, shadow);
            Raylib_cs.Raylib.DrawTextEx(font, line, p, px, px * 0.02f, col);
            y += lineH;
        }
    }

    private sealed class LineCache
    {
        public string? Value;
        public float Px, Width;
        public bool Wrap;
        public readonly List<string> Lines = [];
    }

    // The lines of each text, worked out again only when its words, size or width change: labels are drawn
    // every frame and mostly stay the same.
    private readonly ConditionalWeakTable<Text, LineCache> lineCache = new();

    private List<string> LinesOf(Text txt, float px, float width)
    {
        var c = lineCache.GetOrCreateValue(txt);
        var value = txt.Value;
        // Comparing references avoids reading the text every frame; an equal string in a new
        // object only costs a rebuild. Width counts only when wrapping. Callers get the cached
        // list itself and must not change it.
        if (ReferenceEquals(c.Value, value) && c.Px == px && c.Wrap == txt.Wrap && (!txt.Wrap || c.Width == width)) return c.Lines;
        c.Value = value;
        c.Px = px;
        c.Width = width;
        c.Wrap = txt.Wrap;
        c.Lines.Clear();
        if (txt.Wrap) WrapLines(value, px, width, c.Lines);
        else if (value.Contains('\n')) c.Lines.AddRange(value.Split('\n'));
        else c.Lines.Add(value);
        return c.Lines;
    }

    private void WrapLines(string text, float px, float width, List<string> result)
    {
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A line is broken only when it already holds something, so a word wider than the
                // box stays whole on its own line.
                if (line.Length > 0 && Measure(candidate, px).X > width) { result.Add(line); line = word; }
                else line = candidate;
            }
            // Also runs for an empty paragraph, which keeps blank lines in the text.
            result.Add(line);
        }
    }

    public void Dispose()
    {
        if (!own) return;
        foreach (var f in fonts) Raylib_cs.Raylib.UnloadFont(f);
    }
}
