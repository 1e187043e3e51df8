/*
 * Filters audio one sample at a time: a Set method turns frequency, q and rate into coefficients,
 * and Process applies them, carrying z1 and z2 over to the next call. Samples must arrive in order
 * through one variable, since a copy of the struct keeps its own history. Until a Set method runs,
 * the coefficients are zero and so is the output.
 */
namespace DigSite.Art.Sound;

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
        // Reads the old z2, so it must run before the next line overwrites it.
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    private static (float Cos, float Alpha) Prepare(float freq, float q, int rate)
    {
        // Stays below half the rate, keeping sin(w) positive; at 44100 Hz the ceiling is 19845.
        var f = Math.Clamp(freq, 10f, rate * 0.45f);
        var w = 2f * MathF.PI * f / rate;
        return (MathF.Cos(w), MathF.Sin(w) / (2f * MathF.Max(0.05f, q)));
    }

    private void Set(float nb0, float nb1, float nb2, float na0, float na1, float na2)
    {
        // Leaves z1 and z2 alone, so a filter can be retuned mid-sound without losing its history.
        b0 = nb0 / na0; b1 = nb1 / na0; b2 = nb2 / na0; a1 = na1 / na0; a2 = na2 / na0;
    }
}
