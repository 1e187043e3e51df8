namespace DigSite.Art.Sound;

/// <summary>A seeded noise source, so every sound comes out the same on every run.</summary>
internal sealed class Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>White noise in [-1, 1).</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / (float)(1 << 23) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;

    public float Range(float min, float max) => min + (max - min) * Unit();
}

/// <summary>A second-order filter (the usual cookbook forms), run sample by sample.</summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2, z1, z2;

    public static Biquad LowPass(float freq, float q, int rate) { var f = new Biquad(); f.SetLowPass(freq, q, rate); return f; }
    public static Biquad HighPass(float freq, float q, int rate) { var f = new Biquad(); f.SetHighPass(freq, q, rate); return f; }
    public static Biquad BandPass(float freq, float q, int rate) { var f = new Biquad(); f.SetBandPass(freq, q, rate); return f; }

    public void SetLowPass(float freq, float q, int rate)
    {
        var (cos, alpha) = Prepare(freq, q, rate);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(float freq, float q, int rate)
    {
        var (cos, alpha) = Prepare(freq, q, rate);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public void SetBandPass(float freq, float q, int rate)
    {
        var (cos, alpha) = Prepare(freq, q, rate);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public float Process(float x)
    {
        var y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    private static (float Cos, float Alpha) Prepare(float freq, float q, int rate)
    {
        var f = Math.Clamp(freq, 10f, rate * 0.45f);
        var w = 2f * MathF.PI * f / rate;
        return (MathF.Cos(w), MathF.Sin(w) / (2f * MathF.Max(0.05f, q)));
    }

    private void Set(float nb0, float nb1, float nb2, float na0, float na1, float na2)
    {
        b0 = nb0 / na0; b1 = nb1 / na0; b2 = nb2 / na0; a1 = na1 / na0; a2 = na2 / na0;
    }
}

/// <summary>Finishing steps shared by every sound: level, click-free edges and seamless loops.</summary>
internal static class Dsp
{
    public const int Rate = 44100;

    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    /// <summary>Scales the sound so its loudest sample is <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public static void Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f || !float.IsFinite(max)) return;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static void FadeEdges(float[] s, float fadeIn = 0.003f, float fadeOut = 0.012f)
    {
        var nIn = Math.Min(s.Length / 2, Samples(fadeIn));
        var nOut = Math.Min(s.Length / 2, Samples(fadeOut));
        for (var i = 0; i < nIn; i++) s[i] *= i / (float)nIn;
        for (var i = 0; i < nOut; i++) s[s.Length - 1 - i] *= i / (float)nOut;
    }

    /// <summary>
    /// Turns a sound rendered a little longer than the loop into a seamless loop: the overhang is cross-faded into the
    /// start with equal power, so the last sample runs straight on into the first.
    /// </summary>
    public static float[] Loop(float[] rendered, int length, int crossfade)
    {
        crossfade = Math.Clamp(crossfade, 1, Math.Min(length, rendered.Length - length));
        var result = new float[length];
        Array.Copy(rendered, result, length);
        for (var i = 0; i < crossfade; i++)
        {
            var x = i / (float)crossfade * MathF.PI * 0.5f;
            result[i] = rendered[i] * MathF.Sin(x) + rendered[length + i] * MathF.Cos(x);
        }
        return result;
    }

    /// <summary>An exponential decay that has fallen to 1/e after <paramref name="tau"/> seconds.</summary>
    public static float Decay(float t, float tau) => t < 0 ? 0f : MathF.Exp(-t / tau);

    /// <summary>A linear attack into an exponential decay.</summary>
    public static float Pluck(float t, float attack, float tau) => t < 0 ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);
}
