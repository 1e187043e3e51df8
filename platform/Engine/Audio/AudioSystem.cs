namespace DigSite.Engine.Audio;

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
        set
        {
            var before = listenerVolume;
            listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : listenerVolume;
            RefreshVolumes();
            if (listenerVolume != before) ListenerVolumeChanged?.Invoke(listenerVolume);
        }
    }

    /// <summary>Raised when the listener volume changes (the main menu's sound switch), with the new volume.</summary>
    public event Action<float>? ListenerVolumeChanged;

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
