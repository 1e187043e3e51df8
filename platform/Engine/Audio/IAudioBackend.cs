namespace DigSite.Engine.Audio;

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
