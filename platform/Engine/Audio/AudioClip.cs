namespace DigSite.Engine.Audio;

/// <summary>A sound: mono float samples at a sample rate, made by the game's synthesiser.</summary>
public sealed class AudioClip
{
    public required string Name { get; init; }
    public required float[] Samples { get; init; }
    public int SampleRate { get; init; } = 44100;
    public float Length => Samples.Length / (float)SampleRate;
    internal object? Backend { get; set; }
}
