using Xunit.Abstractions;

namespace DigSite.E2E;

/// <summary>Measured sound levels: to the test's output, and to a file beside the screenshots that CI prints.</summary>
internal sealed class SoundReport(ITestOutputHelper output, string screenshotFolder, string title)
{
    private readonly List<string> lines = [$"{title}:"];

    public void Line(string line)
    {
        lines.Add("  " + line);
        output.WriteLine(line);
    }

    /// <summary>A sound found at its action: when it began after the action, its peak and its level over its first 50 ms.</summary>
    public void Sound(string name, float[] s, int mark, int onset)
    {
        var peak = SoundLevels.Peak(s, onset, SoundLevels.Samples(0.4));
        var level = SoundLevels.Db(SoundLevels.Rms(s, onset, SoundLevels.Samples(0.05)));
        Line($"{name,-28} after {SoundLevels.Seconds(onset - mark) * 1000,4:0} ms  peak {peak:0.000} ({SoundLevels.Db(peak):0.0} dBFS)  level {level:0.0} dB RMS");
    }

    /// <summary>Keeps the recording beside the screenshots, as a 16-bit WAV file anyone can listen to.</summary>
    public void Keep(string name, float[] s)
    {
        using var w = new BinaryWriter(File.Create(Path.Combine(screenshotFolder, name + ".wav")));
        w.Write("RIFF"u8);
        w.Write(36 + s.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SoundRecording.Rate);
        w.Write(SoundRecording.Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(s.Length * 2);
        foreach (var x in s) w.Write((short)Math.Clamp(MathF.Round(x * 32767f), -32768, 32767));
    }

    public void Save()
    {
        var file = Path.Combine(screenshotFolder, "..", "sound-levels.txt");
        lock (typeof(SoundReport)) File.AppendAllLines(file, lines);
    }
}
