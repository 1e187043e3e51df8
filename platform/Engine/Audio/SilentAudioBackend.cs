namespace DigSite.Engine.Audio;

/// <summary>Records what was played; used when there is no sound device and by tests.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>How many of the latest plays <see cref="Played"/> keeps: a game without a sound device plays for hours.</summary>
    public const int Kept = 4096;

    private sealed class Voice { public required AudioClip Clip; public bool Playing = true; }

    /// <summary>The latest plays, oldest first (at most <see cref="Kept"/>).</summary>
    public List<(string Clip, float Volume)> Played { get; } = new(Kept);
    public bool HasDevice => false;

    public object? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // The older half goes at once, so the list neither grows nor shifts on every play.
        if (Played.Count == Kept) Played.RemoveRange(0, Kept / 2);
        Played.Add((clip.Name, volume));
        return loop ? new Voice { Clip = clip } : null;
    }

    public void SetVolume(object voice, float volume) { }
    public void Stop(object voice) { if (voice is Voice v) v.Playing = false; }
    public bool IsPlaying(object voice) => voice is Voice { Playing: true };
    public void Update() { }
    public void Dispose() { }
}
