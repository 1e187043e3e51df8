namespace DigSite.Art.Models;

/// <summary>Shaping curves for clips.</summary>
internal static class Ease
{
    public static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>0 outside [a, b], rising smoothly to 1 at the middle and back to 0.</summary>
    public static float Bump(float t, float a, float b)
    {
        if (t <= a || t >= b) return 0f;
        var x = (t - a) / (b - a);
        return MathF.Sin(x * MathF.PI) is var s ? s * s : 0f;
    }

    /// <summary>A phase in whole turns over a loop, so a loop's end matches its start.</summary>
    public static float Wave(float t, float length, int cycles) => MathF.Sin(2f * MathF.PI * cycles * t / MathF.Max(1e-4f, length));
}
