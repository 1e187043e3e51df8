using System.Diagnostics;

namespace DigSite.E2E;

/// <summary>
/// What the game played, as recorded from its sound server: mono float samples, with marks the test sets at the
/// moments it acts, so a sound can be looked for where its action happened.
/// </summary>
internal sealed class SoundRecording : IDisposable
{
    public const int Rate = 44100;
    private readonly Process parec;
    private readonly Task reader;
    private readonly List<float> samples = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly DateTime started = DateTime.Now;
    // The server hands the recording over in pieces, large ones while it idles: the piece that came with the least
    // delay tells best which moment the first sample was.
    private double leastLag = double.MaxValue;

    public SoundRecording(Process parec)
    {
        this.parec = parec;
        parec.ErrorDataReceived += (_, _) => { };
        parec.BeginErrorReadLine();
        reader = Task.Run(Read);
    }

    private void Read()
    {
        var stream = parec.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        var carry = 0;
        int n;
        while ((n = stream.Read(buffer, carry, buffer.Length - carry)) > 0)
        {
            n += carry;
            var whole = n / 4 * 4;
            lock (samples)
            {
                for (var i = 0; i < whole; i += 4) samples.Add(BitConverter.ToSingle(buffer, i));
                leastLag = Math.Min(leastLag, clock.Elapsed.TotalSeconds - samples.Count / (double)Rate);
            }
            carry = n - whole;
            Array.Copy(buffer, whole, buffer, 0, carry);
        }
    }

    /// <summary>The moment the test acts, to be found in the recording later (<see cref="Index"/>).</summary>
    public double Mark() => clock.Elapsed.TotalSeconds;

    /// <summary>Where a moment taken with <see cref="Mark"/> falls in the recording.</summary>
    public int Index(double mark)
    {
        lock (samples) return (int)((mark - leastLag) * Rate);
    }

    /// <summary>Where a moment of the wall clock (a time stamp in the game's log) falls in the recording.</summary>
    public int Index(DateTime wall) => Index((wall - started).TotalSeconds);

    /// <summary>Everything recorded so far.</summary>
    public float[] Samples()
    {
        lock (samples) return [.. samples];
    }

    public void Dispose()
    {
        try { if (!parec.HasExited) parec.Kill(true); } catch (InvalidOperationException) { }
        reader.Wait(5000);
        parec.Dispose();
    }
}
