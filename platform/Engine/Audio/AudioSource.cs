namespace DigSite.Engine.Audio;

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
