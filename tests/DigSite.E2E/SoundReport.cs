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

    public void Save()
    {
        var file = Path.Combine(screenshotFolder, "..", "sound-levels.txt");
        lock (typeof(SoundReport)) File.AppendAllLines(file, lines);
    }
}
