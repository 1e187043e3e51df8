using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DigSite.Common;
using Raylib_cs;

namespace DigSite.Engine.Audio;

/// <summary>
/// Plays the game's sounds on the sound card: one raylib stream that the device fills from the game's own
/// <see cref="VoiceMixer"/>, so every sound fades in and out without a click. It also notices a device that stops
/// asking for sound (the sound server went away) and says so once; the game goes on silent.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int Rate = 44100;
    private const double SilenceBeforeLost = 2.0;

    // raylib's stream callback takes no data of its own: the one sound device of the process finds its mixer here.
    private static volatile VoiceMixer? deviceMixer;

    private readonly VoiceMixer mixer = new(Rate);
    private readonly Logger log;
    private readonly AudioStream stream;
    private readonly Stopwatch sinceMixed = Stopwatch.StartNew();
    private long lastMixed = -1;
    private bool lost;

    public RaylibAudioBackend(Logger log)
    {
        this.log = log;
        stream = Raylib_cs.Raylib.LoadAudioStream(Rate, 32, 1);
        deviceMixer = mixer;
        Raylib_cs.Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib_cs.Raylib.PlayAudioStream(stream);
    }

    public bool HasDevice => !lost;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        if (deviceMixer is { } m) m.Mix(output);
        else output.Clear();
    }

    public object? Play(AudioClip clip, float volume, float pitch, bool loop) => mixer.Play(clip.Samples, clip.SampleRate, volume, pitch, loop) is { } v && loop ? v : null;

    public void SetVolume(object voice, float volume)
    {
        if (voice is MixerVoice v) mixer.SetVolume(v, volume);
    }

    public void Stop(object voice)
    {
        if (voice is MixerVoice v) mixer.Stop(v);
    }

    public bool IsPlaying(object voice) => voice is MixerVoice v && mixer.IsPlaying(v);

    public void Update()
    {
        var mixed = mixer.FramesMixed;
        if (mixed != lastMixed)
        {
            lastMixed = mixed;
            sinceMixed.Restart();
            return;
        }
        if (lost || sinceMixed.Elapsed.TotalSeconds < SilenceBeforeLost) return;
        lost = true;
        log.Warning("The sound device stopped taking sound: the game runs silent.");
    }

    public void Dispose()
    {
        if (deviceMixer == mixer) deviceMixer = null;
        // A device whose server went away is left alone: raylib's stop waits on the device's lock, which a device
        // thread stuck on a dead connection may never give back.
        if (lost) return;
        // Stopped, not unloaded: the window host closes the device next, which ends the stream with it, and
        // unloading a callback stream first frees its buffer twice on the way out.
        Raylib_cs.Raylib.StopAudioStream(stream);
    }
}
