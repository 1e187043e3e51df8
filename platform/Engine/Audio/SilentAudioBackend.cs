namespace DigSite.Engine.Audio;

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
