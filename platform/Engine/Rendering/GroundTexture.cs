namespace DigSite.Engine.Rendering;

/// <summary>
/// The ground's close-up detail, one tiling RGBA8 tile made once on the CPU: red grass (short blades and the
/// dark gaps between them), green soil crumbs and pebbles, blue a fine grain, alpha a broad wobble that breaks
/// up the layer boundaries. High contrast at texel scale, so the ground stays crisp at the player's feet; the
/// mipmaps calm it with distance.
/// </summary>
public static class GroundTexture
{
    public static byte[] Build(int size, int seed = 4242)
    {
        var pixels = new byte[size * size * 4];
        var grass = new float[size * size];
        Blades(grass, size, seed);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = y * size + x;
                float u = x / (float)size, v = y / (float)size;
                var crumbs = Cells(u, v, 20, seed + 1);
                var pebbles = Cells(u, v, 7, seed + 2);
                // Crumbs: bright tops, dark cracks between; a few larger pebbles stand out.
                var soil = 0.35f + 0.45f * MathF.Min(1f, crumbs.Edge * 3.2f) + 0.2f * (pebbles.Edge > 0.12f && pebbles.Id < 0.25f ? 1f : 0f);
                var grain = Fbm(u, v, 64, 2, seed + 3);
                var wobble = Fbm(u, v, 4, 3, seed + 4);
                pixels[i * 4] = Byte(grass[i]);
                pixels[i * 4 + 1] = Byte(soil);
                pixels[i * 4 + 2] = Byte(grain);
                pixels[i * 4 + 3] = Byte(wobble);
            }
        }
        return pixels;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);

    // Grass seen from above and aslant: many short strokes in random directions over a dark base, brighter at
    // their tips, drawn wrapped around the tile's edges.
    private static void Blades(float[] grass, int size, int seed)
    {
        var base1 = new float[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                base1[y * size + x] = 0.22f + 0.18f * Fbm(x / (float)size, y / (float)size, 16, 2, seed + 9);
        Array.Copy(base1, grass, grass.Length);
        var random = new Random(seed);
        var count = size * size / 9;
        for (var b = 0; b < count; b++)
        {
            var x0 = random.NextSingle() * size;
            var y0 = random.NextSingle() * size;
            var angle = random.NextSingle() * MathF.PI;
            var length = 3f + random.NextSingle() * 5f;
            var shade = 0.55f + random.NextSingle() * 0.45f;
            var steps = (int)(length * 2);
            for (var s = 0; s <= steps; s++)
            {
                var t = s / (float)steps;
                var px = (int)MathF.Floor(x0 + MathF.Cos(angle) * length * t);
                var py = (int)MathF.Floor(y0 + MathF.Sin(angle) * length * t);
                var at = ((py % size + size) % size) * size + ((px % size + size) % size);
                grass[at] = MathF.Max(grass[at], shade * (0.6f + 0.4f * t));
            }
        }
    }

    // Cellular noise on a period×period grid: the distance to the nearest cell edge (F2 − F1) and that cell's id.
    private static (float Edge, float Id) Cells(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float f1 = float.MaxValue, f2 = float.MaxValue, id = 0;
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                int gx = cx + dx, gy = cy + dy;
                int wx = (gx % period + period) % period, wy = (gy % period + period) % period;
                var px = gx + NoiseTexture.Hash(wx, wy, seed);
                var py = gy + NoiseTexture.Hash(wx, wy, seed + 57);
                var d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < f1) { f2 = f1; f1 = d; id = NoiseTexture.Hash(wx, wy, seed + 91); }
                else if (d < f2) f2 = d;
            }
        }
        return (f2 - f1, id);
    }

    private static float Fbm(float u, float v, int period, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var o = 0; o < octaves; o++)
        {
            var p = period << o;
            sum += amp * NoiseTexture.ValueNoise(u * p, v * p, p, seed + o * 13);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
