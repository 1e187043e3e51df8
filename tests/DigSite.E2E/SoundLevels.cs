namespace DigSite.E2E;

/// <summary>Measures on a recording: levels, where a sound begins, and the edges where sound meets silence.</summary>
internal static class SoundLevels
{
    private const int Rate = SoundRecording.Rate;
    private const int Window = Rate / 100;
    /// <summary>Below this a sample counts as silence (−80 dB of full scale).</summary>
    public const float Silence = 1e-4f;

    public static int Samples(double seconds) => (int)(seconds * Rate);
    public static double Seconds(int samples) => samples / (double)Rate;
    public static double Db(double amplitude) => amplitude > 0 ? 20 * Math.Log10(amplitude) : -200;

    public static double Rms(float[] s, int from, int count)
    {
        from = Math.Clamp(from, 0, s.Length);
        var to = Math.Clamp(from + count, from, s.Length);
        if (to == from) return 0;
        double sum = 0;
        for (var i = from; i < to; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / (to - from));
    }

    public static float Peak(float[] s, int from, int count)
    {
        var peak = 0f;
        for (var i = Math.Max(0, from); i < Math.Min(s.Length, from + count); i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
        return peak;
    }

    /// <summary>
    /// The first 10 ms window in [from, to) that is 12 dB above what played in the 300 ms before it, and above
    /// −50 dB: where a new sound begins. −1 when none does.
    /// </summary>
    public static int Onset(float[] s, int from, int to)
    {
        var before = new List<double>();
        for (var i = Math.Max(0, from - Samples(0.3)); i + Window <= from; i += Window) before.Add(Db(Rms(s, i, Window)));
        before.Sort();
        var floor = before.Count > 0 ? before[before.Count / 2] : -200;
        var threshold = Math.Max(floor + 12, -50);
        for (var i = Math.Max(0, from); i + Window <= Math.Min(to, s.Length); i += Window / 4)
            if (Db(Rms(s, i, Window)) >= threshold) return i;
        return -1;
    }

    /// <summary>
    /// Every place where sound starts after at least 5 ms of silence or ends in it, with the largest step between
    /// two samples right at that edge: a sound that starts or stops with a click jumps there by its own loudness; one
    /// that fades in or out moves by a small part of it.
    /// </summary>
    public static List<(int At, bool Start, float Step)> Edges(float[] s)
    {
        var edges = new List<(int, bool, float)>();
        var quiet = Samples(0.005);
        var silentRun = 0;
        var sounding = false;
        for (var i = 0; i < s.Length; i++)
        {
            if (MathF.Abs(s[i]) < Silence)
            {
                silentRun++;
                if (sounding && silentRun == quiet)
                {
                    sounding = false;
                    var end = i - quiet;
                    edges.Add((end, false, LargestStep(s, end - 1, end + 1)));
                }
                continue;
            }
            if (!sounding && silentRun >= quiet) edges.Add((i, true, LargestStep(s, i - 1, i + 1)));
            // The recording's first sound counts as a start only after silence; one already playing has none.
            sounding = true;
            silentRun = 0;
        }
        return edges;
    }

    private static float LargestStep(float[] s, int from, int to)
    {
        var largest = 0f;
        for (var i = Math.Max(1, from + 1); i <= Math.Min(s.Length - 1, to); i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        return largest;
    }
}
