namespace DigSite.Art.Sound;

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
