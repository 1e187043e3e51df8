namespace DigSite.E2E;

/// <summary>
/// The actions of a recorded run, each with the span in which its sound must begin: from the moment the test acts
/// to just after the game has shown its answer (the sound is started in the frame that answers, and a frame's
/// worth of the device's buffer later it is heard).
/// </summary>
internal sealed class SoundCues(SoundRecording recording)
{
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(400);
    private const double HeardAfterAnswer = 0.2;
    private readonly List<(string Name, double From, double To)> cues = [];

    /// <summary>A click on a point laid out beforehand, so the span starts at the press itself.</summary>
    public void Click(string name, RealWindow w, (int X, int Y) at, Func<bool> answered, string what) =>
        Act(name, () => w.ClickAt(at.X, at.Y, answered, what));

    /// <summary>Lets the sounds before it die away, then acts and notes the span.</summary>
    public void Act(string name, Action act)
    {
        RealWindow.LetRun(Settle);
        var from = recording.Mark();
        act();
        cues.Add((name, from, recording.Mark() + HeardAfterAnswer));
    }

    /// <summary>A sound whose action the test did not time itself: its span runs from <paramref name="from"/> to now.</summary>
    public void Since(string name, double from) => cues.Add((name, from, recording.Mark() + HeardAfterAnswer));

    /// <summary>A sound of something the game did by itself, at the moment its log line says.</summary>
    public void Logged(string name, RealWindow w, string line)
    {
        var log = w.Log();
        var at = log.LastIndexOf(line, StringComparison.Ordinal);
        var start = log.LastIndexOf('\n', Math.Max(0, at - 1)) + 1;
        var when = DateTime.ParseExact(log.Substring(start, 23), "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        var moment = recording.Mark() - (DateTime.UtcNow - when).TotalSeconds;
        cues.Add((name, moment - 0.1, moment + HeardAfterAnswer + 0.1));
    }

    /// <summary>Each cue's sound, found in the recording: where it began, or an assertion that names the silent one.</summary>
    public Dictionary<string, int> Find(float[] s, SoundReport report)
    {
        var onsets = new Dictionary<string, int>();
        foreach (var (name, from, to) in cues)
        {
            var start = recording.Index(from);
            var onset = SoundLevels.Onset(s, start, recording.Index(to));
            Assert.True(onset >= 0, $"{name}: no sound began between the action and the game's answer ({SoundLevels.Seconds(recording.Index(to) - start):0.00} s)");
            report.Sound(name, s, start, onset);
            onsets[name] = onset;
        }
        return onsets;
    }
}
