/*
 * Fills a tiling RGBA8 tile with noise, each channel from three octaves that start at that
 * channel's own period. Build sums the octaves, ValueNoise blends the four lattice values around a
 * point, and Hash makes those values from coordinates and a seed, so no state is kept between
 * calls. GroundTexture calls ValueNoise and Hash too, so a change to either alters the ground tile
 * as well.
 */
namespace DigSite.Engine.Rendering;

/// <summary>Tiling value noise for the world's procedural surfaces, made once on the CPU.</summary>
public static class NoiseTexture
{
    /// <summary>RGBA8 pixels of a size×size tile: red coarse, green medium, blue fine, alpha finer still.</summary>
    public static byte[] Build(int size, int seed = 1337)
    {
        var pixels = new byte[size * size * 4];
        int[] periods = [4, 8, 32, 16];
        for (var c = 0; c < 4; c++)
        {
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    float sum = 0, amp = 0.5f, norm = 0;
                    for (var o = 0; o < 3; o++)
                    {
                        // Doubling keeps the period whole, so every octave still wraps at the
                        // tile's edge: red uses 4, 8 and 16.
                        var period = periods[c] << o;
                        sum += amp * ValueNoise(x * period / (float)size, y * period / (float)size, period, seed + c * 101 + o * 7);
                        norm += amp;
                        amp *= 0.5f;
                    }
                    // The weights add up to 0.875, so dividing by norm brings the sum back to 0 to
                    // 1 before it is scaled to a byte.
                    pixels[(y * size + x) * 4 + c] = (byte)Math.Clamp(sum / norm * 255f + 0.5f, 0, 255);
                }
        }
        return pixels;
    }

    /// <summary>Value noise that wraps every <paramref name="period"/> units.</summary>
    internal static float ValueNoise(float x, float y, int period, int seed)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // The second modulo handles negative coordinates: with period 4, -1 stays -1 after the
        // first and becomes 3 after the second.
        float H(int a, int b) => Hash(((a % period) + period) % period, ((b % period) + period) % period, seed);
        var top = H(ix, iy) + (H(ix + 1, iy) - H(ix, iy)) * fx;
        var bottom = H(ix, iy + 1) + (H(ix + 1, iy + 1) - H(ix, iy + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    internal static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // A float holds 24 bits exactly, so the result runs from 0 to 1, both ends included.
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
