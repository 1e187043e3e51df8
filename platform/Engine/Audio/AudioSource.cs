/*
 * Ties a clip player to its component's life: Awake registers it with the AudioSystem, which calls
 * ApplyVolume when listener or mixer volumes change, and OnDestroy stops and unregisters it. Play
 * keeps the backend's handle in voice, and Stop, IsPlaying and ApplyVolume reach the backend only
 * while that handle is set.
 */
namespace DigSite.Engine.Audio;

/// <summary>A sound player on an object: looping ambience, the jetpack's roar.</summary>
public sealed class AudioSource : Component
{
    private object? voice;
    private float volume = 1f;
    private AudioSystem? audio;
    private AudioSystem Audio => audio ??= Runtime.Require<AudioSystem>();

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

    public bool IsPlaying => voice is not null && Audio.Backend.IsPlaying(voice);

    internal override bool WantsUpdate => false;

    protected internal override void Awake()
    {
        Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip is null) return;
        // Overwriting voice without stopping it first would leave an earlier loop playing with no
        // handle to end it.
        Stop();
        Audio.RaiseStarted(Clip);
        // The backends return null for a non-looping clip, so IsPlaying stays false and later
        // volume changes do not reach it.
        voice = Audio.Backend.Play(Clip, Audio.Gain(Channel, volume), Pitch, Loop);
    }

    public void PlayOneShot(AudioClip? clip, float scale = 1f) => Audio.PlayOneShot(clip, volume * scale, Channel, Pitch);

    public void Stop()
    {
        if (voice is null) return;
        Audio.Backend.Stop(voice);
        voice = null;
    }

    internal void ApplyVolume()
    {
        if (voice is not null && IsAlive) Audio.Backend.SetVolume(voice, Audio.Gain(Channel, volume));
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        Audio.Unregister(this);
    }
}
