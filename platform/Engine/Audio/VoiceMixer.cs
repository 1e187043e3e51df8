namespace DigSite.Engine.Audio;

/// <summary>
/// Mixes the game's voices into one mono stream, on the sound device's own thread. Every voice fades in over a few
/// milliseconds when it starts and out when it is stopped or runs to its end, and a change of volume glides, so no
/// sound starts, stops or changes with a click whatever its first and last samples are.
/// </summary>
public sealed class VoiceMixer(int sampleRate)
{
    /// <summary>How long a voice takes to fade in, fade out or glide to a new volume.</summary>
    public const float FadeSeconds = 0.005f;

    /// <summary>Voices that sound at once; a one-shot asked for beyond it is left out.</summary>
    public const int MaxVoices = 48;

    private readonly object gate = new();
    private readonly List<MixerVoice> playing = [];
    private readonly Stack<MixerVoice> spare = new();
    private readonly float ramp = 1f / MathF.Max(1f, FadeSeconds * sampleRate);
    private long framesMixed;

    public int SampleRate { get; } = sampleRate;

    /// <summary>Frames mixed so far: a device that stops asking for sound stops this count.</summary>
    public long FramesMixed => Interlocked.Read(ref framesMixed);

    public int PlayingCount
    {
        get { lock (gate) return playing.Count; }
    }

    /// <summary>Starts a voice; null when the mixer is full.</summary>
    public MixerVoice? Play(float[] samples, int clipRate, float volume, float pitch, bool loop)
    {
        if (samples.Length == 0) return null;
        lock (gate)
        {
            if (playing.Count >= MaxVoices) return null;
            var v = spare.Count > 0 ? spare.Pop() : new MixerVoice();
            v.Samples = samples;
            v.Position = 0;
            v.Step = Math.Max(0.01, pitch) * clipRate / SampleRate;
            v.Loop = loop;
            v.Gain = 0f;
            v.Target = Math.Clamp(volume, 0f, 1f);
            v.Stopping = false;
            v.Finished = false;
            playing.Add(v);
            return v;
        }
    }

    public void SetVolume(MixerVoice voice, float volume)
    {
        lock (gate) if (!voice.Stopping) voice.Target = Math.Clamp(volume, 0f, 1f);
    }

    /// <summary>Fades the voice out; it is gone a few milliseconds later.</summary>
    public void Stop(MixerVoice voice)
    {
        lock (gate)
        {
            voice.Stopping = true;
            voice.Target = 0f;
        }
    }

    /// <summary>Whether the voice still sounds and has not been stopped.</summary>
    public bool IsPlaying(MixerVoice voice)
    {
        lock (gate) return !voice.Finished && !voice.Stopping;
    }

    /// <summary>Fills <paramref name="output"/> with the next frames of every voice, added together.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            for (var i = playing.Count - 1; i >= 0; i--)
            {
                var v = playing[i];
                MixVoice(v, output);
                if (!v.Finished) continue;
                playing.RemoveAt(i);
                // Kept for reuse only while nothing outside can still hold it: a looping voice's handle lives on.
                if (!v.Loop) spare.Push(v);
            }
        }
        Interlocked.Add(ref framesMixed, output.Length);
    }

    private void MixVoice(MixerVoice v, Span<float> output)
    {
        var samples = v.Samples;
        var length = samples.Length;
        var fadeFrames = 1f / ramp;
        for (var n = 0; n < output.Length; n++)
        {
            if (v.Gain < v.Target) v.Gain = MathF.Min(v.Target, v.Gain + ramp);
            else if (v.Gain > v.Target) v.Gain = MathF.Max(v.Target, v.Gain - ramp);
            if (v.Stopping && v.Gain <= 0f) { v.Finished = true; return; }

            var at = (int)v.Position;
            var frac = (float)(v.Position - at);
            var next = at + 1 < length ? samples[at + 1] : v.Loop ? samples[0] : 0f;
            var s = samples[at] + (next - samples[at]) * frac;
            var envelope = v.Gain;
            // A one-shot fades out over its last few milliseconds, whatever its last sample is.
            if (!v.Loop)
            {
                var left = (float)((length - v.Position) / v.Step);
                if (left < fadeFrames) envelope *= MathF.Max(0f, left / fadeFrames);
            }
            output[n] += s * envelope;

            v.Position += v.Step;
            if (v.Position >= length)
            {
                if (!v.Loop) { v.Finished = true; return; }
                v.Position -= length * Math.Floor(v.Position / length);
            }
        }
    }
}

/// <summary>One sound playing in a <see cref="VoiceMixer"/>; its fields belong to the mixer and change under its lock.</summary>
public sealed class MixerVoice
{
    internal float[] Samples = [];
    internal double Position;
    internal double Step;
    internal bool Loop;
    internal float Gain;
    internal float Target;
    internal bool Stopping;
    internal bool Finished;
}
