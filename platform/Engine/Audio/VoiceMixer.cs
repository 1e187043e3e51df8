namespace DigSite.Engine.Audio;

/// <summary>
/// Mixes the game's voices into one mono stream, on the sound device's own thread. Every voice fades in over a
/// millisecond when it starts and out when it is stopped or runs to its end, and a change of volume glides, so no
/// sound starts, stops or changes with a click whatever its first and last samples are. Each fade takes the same time
/// whatever the volume, so a sound at half the volume is the same sound, 6 dB down, transients and all.
/// </summary>
public sealed class VoiceMixer(int sampleRate)
{
    /// <summary>How long a voice takes to fade in: short enough to keep a tick's attack.</summary>
    public const float StartSeconds = 0.001f;

    /// <summary>How long a stopped voice takes to fade out, and a change of volume to glide.</summary>
    public const float FadeSeconds = 0.005f;

    /// <summary>How long a one-shot takes to fade out at its end.</summary>
    public const float EndSeconds = 0.002f;

    /// <summary>Voices that sound at once; a one-shot asked for beyond it is left out.</summary>
    public const int MaxVoices = 48;

    private readonly object gate = new();
    private readonly List<MixerVoice> playing = [];
    private readonly Stack<MixerVoice> spare = new();
    private readonly int startFrames = Math.Max(1, (int)(StartSeconds * sampleRate));
    private readonly int fadeFrames = Math.Max(1, (int)(FadeSeconds * sampleRate));
    private readonly float endFrames = Math.Max(1, (int)(EndSeconds * sampleRate));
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
            v.Stopping = false;
            RampTo(v, Math.Clamp(volume, 0f, 1f), startFrames);
            v.Finished = false;
            playing.Add(v);
            return v;
        }
    }

    public void SetVolume(MixerVoice voice, float volume)
    {
        lock (gate) if (!voice.Stopping) RampTo(voice, Math.Clamp(volume, 0f, 1f), fadeFrames);
    }

    /// <summary>Fades the voice out; it is gone a few milliseconds later.</summary>
    public void Stop(MixerVoice voice)
    {
        lock (gate)
        {
            if (voice.Stopping) return;
            voice.Stopping = true;
            RampTo(voice, 0f, fadeFrames);
        }
    }

    /// <summary>Whether the voice still sounds and has not been stopped.</summary>
    public bool IsPlaying(MixerVoice voice)
    {
        lock (gate) return !voice.Finished && !voice.Stopping;
    }

    /// <summary>Where the mix starts to bend: below it every sample is the plain sum of the voices.</summary>
    public const float Knee = 0.9f;

    /// <summary>What the loudest pile-up bends toward, short of full scale.</summary>
    public const float Ceiling = 0.98f;

    /// <summary>
    /// Fills <paramref name="output"/> with the next frames of every voice, added together. Loud moments that pile up
    /// (a blast over the drill over a dig) bend smoothly toward <see cref="Ceiling"/> instead of clipping.
    /// </summary>
    public void Mix(Span<float> output)
    {
        MixVoices(output);
        for (var i = 0; i < output.Length; i++)
        {
            var x = output[i];
            var over = MathF.Abs(x) - Knee;
            if (over > 0f) output[i] = MathF.CopySign(Knee + (Ceiling - Knee) * MathF.Tanh(over / (Ceiling - Knee)), x);
        }
    }

    private void MixVoices(Span<float> output)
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

    private static void RampTo(MixerVoice v, float target, int frames)
    {
        v.Target = target;
        v.RampLeft = frames;
        v.Ramp = (target - v.Gain) / frames;
    }

    private void MixVoice(MixerVoice v, Span<float> output)
    {
        var samples = v.Samples;
        var length = samples.Length;
        for (var n = 0; n < output.Length; n++)
        {
            if (v.RampLeft > 0)
            {
                v.Gain = --v.RampLeft == 0 ? v.Target : v.Gain + v.Ramp;
            }
            else if (v.Stopping) { v.Finished = true; return; }

            var at = (int)v.Position;
            var frac = (float)(v.Position - at);
            var next = at + 1 < length ? samples[at + 1] : v.Loop ? samples[0] : 0f;
            var s = samples[at] + (next - samples[at]) * frac;
            var envelope = v.Gain;
            // A one-shot fades out over its last few milliseconds, whatever its last sample is.
            if (!v.Loop)
            {
                var left = (float)((length - v.Position) / v.Step);
                if (left < endFrames) envelope *= MathF.Max(0f, left / endFrames);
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
