namespace DigSite.Engine.Audio;

public enum AudioChannel { Effects, Ambience, Interface }

/// <summary>A sound: mono float samples at a sample rate, made by the game's synthesiser.</summary>
public sealed class AudioClip
{
    public required string Name { get; init; }
    public required float[] Samples { get; init; }
    public int SampleRate { get; init; } = 44100;
    public float Length => Samples.Length / (float)SampleRate;
    internal object? Backend { get; set; }
}

/// <summary>Plays clips for the audio system; the window host's speaks to the sound card, the headless one records.</summary>
public interface IAudioBackend : IDisposable
{
    bool HasDevice { get; }
    /// <summary>Starts a voice; returns a handle for looping voices (null for one-shots or no device).</summary>
    object? Play(AudioClip clip, float volume, float pitch, bool loop);
    void SetVolume(object voice, float volume);
    void Stop(object voice);
    bool IsPlaying(object voice);
    void Update();
}

/// <summary>Records what was played; used when there is no sound device and by tests.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private sealed class Voice { public required AudioClip Clip; public bool Playing = true; }
    public List<(string Clip, float Volume)> Played { get; } = [];
    public bool HasDevice => false;

    public object? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Played.Add((clip.Name, volume));
        return loop ? new Voice { Clip = clip } : null;
    }

    public void SetVolume(object voice, float volume) { }
    public void Stop(object voice) { if (voice is Voice v) v.Playing = false; }
    public bool IsPlaying(object voice) => voice is Voice { Playing: true };
    public void Update() { }
    public void Dispose() { }
}

/// <summary>The game's sound: the listener volume that scales everything, channel volumes, one-shots and looping players.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> sources = [];
    private float listenerVolume = 1f;

    public IAudioBackend Backend { get; private set; } = new SilentAudioBackend();

    /// <summary>The global listener volume from 0 to 1; it stays in force across scene loads.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set { listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : listenerVolume; RefreshVolumes(); }
    }

    public float MasterVolume { get; private set; } = 1f;
    private readonly float[] channelVolume = [1f, 1f, 1f];

    public void SetMixer(float master, float effects, float ambience)
    {
        MasterVolume = Math.Clamp(master, 0f, 1f);
        channelVolume[(int)AudioChannel.Effects] = Math.Clamp(effects, 0f, 1f);
        channelVolume[(int)AudioChannel.Interface] = Math.Clamp(effects, 0f, 1f);
        channelVolume[(int)AudioChannel.Ambience] = Math.Clamp(ambience, 0f, 1f);
        RefreshVolumes();
    }

    /// <summary>Raised for every sound started (subtitles listen to it).</summary>
    public event Action<AudioClip>? Started;

    public void UseBackend(IAudioBackend backend)
    {
        Backend.Dispose();
        Backend = backend;
    }

    public float Gain(AudioChannel channel, float volume) => volume * listenerVolume * MasterVolume * channelVolume[(int)channel];

    public void PlayOneShot(AudioClip? clip, float volume = 1f, AudioChannel channel = AudioChannel.Effects, float pitch = 1f)
    {
        if (clip is null) return;
        Started?.Invoke(clip);
        var gain = Gain(channel, volume);
        if (gain <= 0f) return;
        Backend.Play(clip, gain, pitch, false);
    }

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s) => sources.Remove(s);
    internal void RaiseStarted(AudioClip clip) => Started?.Invoke(clip);

    private void RefreshVolumes()
    {
        foreach (var s in sources) s.ApplyVolume();
    }

    public void Update() => Backend.Update();

    public void Dispose() => Backend.Dispose();
}

/// <summary>A sound player on an object: looping ambience, the jetpack's roar.</summary>
public sealed class AudioSource : Component
{
    private object? voice;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;
    public float Pitch { get; set; } = 1f;

    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    public bool IsPlaying => voice is not null && Runtime.Audio.Backend.IsPlaying(voice);

    internal override bool WantsUpdate => false;

    protected internal override void Awake()
    {
        Runtime.Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip is null) return;
        Stop();
        Runtime.Audio.RaiseStarted(Clip);
        voice = Runtime.Audio.Backend.Play(Clip, Runtime.Audio.Gain(Channel, volume), Pitch, Loop);
    }

    public void PlayOneShot(AudioClip? clip, float scale = 1f) => Runtime.Audio.PlayOneShot(clip, volume * scale, Channel, Pitch);

    public void Stop()
    {
        if (voice is null) return;
        Runtime.Audio.Backend.Stop(voice);
        voice = null;
    }

    internal void ApplyVolume()
    {
        if (voice is not null && IsAlive) Runtime.Audio.Backend.SetVolume(voice, Runtime.Audio.Gain(Channel, volume));
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        Runtime.Audio.Unregister(this);
    }
}
