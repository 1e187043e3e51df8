using System.Globalization;

namespace DigSite.Settings;

/// <summary>One player setting: its key, range, step and how it is shown on the settings screen.</summary>
public sealed class SettingDef
{
    public required string Key { get; init; }
    public required string Label { get; init; }
    public required float Default { get; init; }
    public float Min { get; init; }
    public float Max { get; init; } = 1f;
    /// <summary>Keyboard and gamepad step; also the grid that slider values snap to.</summary>
    public float Step { get; init; } = 0.05f;
    /// <summary>Whole-number settings are stored as integers (switches, the frame-rate cap).</summary>
    public bool IsInt { get; init; }
    /// <summary>For a setting with a fixed list of values (the frame-rate cap): the values in screen order.</summary>
    public int[]? Choices { get; init; }
    public Func<float, string> Format { get; init; } = v => v.ToString("0.00", CultureInfo.InvariantCulture);

    public bool IsSwitch => IsInt && Choices is null && Min == 0f && Max == 1f;

    /// <summary>The nearest valid value: clamped into range, snapped to a choice, whole for integer settings.</summary>
    public float Nearest(float value)
    {
        if (!float.IsFinite(value)) return Default;
        if (Choices is { } choices)
        {
            var best = choices[0];
            foreach (var c in choices)
                if (MathF.Abs(c - value) < MathF.Abs(best - value)) best = c;
            return best;
        }
        var v = Math.Clamp(value, Min, Max);
        return IsInt ? MathF.Round(v) : v;
    }

    /// <summary>A step up or down from <paramref name="value"/>: the next choice, or one step on the grid.</summary>
    public float Stepped(float value, int direction)
    {
        if (Choices is { } choices)
        {
            var i = Array.IndexOf(choices, (int)Nearest(value));
            return choices[Math.Clamp(i + Math.Sign(direction), 0, choices.Length - 1)];
        }
        if (IsSwitch) return direction == 0 ? value : 1f - Nearest(value);
        var snapped = MathF.Round((value - Min) / Step) * Step + Min;
        return Nearest(snapped + Math.Sign(direction) * Step);
    }
}
