using Raylib_cs;

namespace DigSite.Engine.Audio;

/// <summary>Plays clips on the sound card through raylib. One-shots use a small pool of aliases so they overlap.</summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int AliasesPerClip = 6;

    private sealed class ClipSounds
    {
        public Sound Main;
        public readonly List<Sound> Aliases = [];
        public int Next;
    }

    private sealed class Voice
    {
        public required Sound Sound;
        public required bool Loop;
        public bool Stopped;
    }

    private readonly List<ClipSounds> loaded = [];
    private readonly List<Voice> loops = [];

    public bool HasDevice => true;

    private ClipSounds Load(AudioClip clip)
    {
        if (clip.Backend is ClipSounds cs) return cs;
        cs = new ClipSounds();
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave { Data = data, SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1 };
            cs.Main = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        for (var i = 0; i < AliasesPerClip; i++) cs.Aliases.Add(Raylib_cs.Raylib.LoadSoundAlias(cs.Main));
        clip.Backend = cs;
        loaded.Add(cs);
        return cs;
    }

    public object? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var cs = Load(clip);
        var sound = cs.Aliases[cs.Next];
        cs.Next = (cs.Next + 1) % cs.Aliases.Count;
        Raylib_cs.Raylib.SetSoundVolume(sound, volume);
        Raylib_cs.Raylib.SetSoundPitch(sound, pitch);
        Raylib_cs.Raylib.PlaySound(sound);
        if (!loop) return null;
        var v = new Voice { Sound = sound, Loop = true };
        loops.Add(v);
        return v;
    }

    public void SetVolume(object voice, float volume)
    {
        if (voice is Voice v) Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void Stop(object voice)
    {
        if (voice is not Voice v) return;
        v.Stopped = true;
        Raylib_cs.Raylib.StopSound(v.Sound);
        loops.Remove(v);
    }

    public bool IsPlaying(object voice) => voice is Voice { Stopped: false };

    public void Update()
    {
        // raylib sounds do not loop by themselves: start a looping voice again as soon as it ends.
        foreach (var v in loops)
            if (!v.Stopped && !Raylib_cs.Raylib.IsSoundPlaying(v.Sound)) Raylib_cs.Raylib.PlaySound(v.Sound);
    }

    public void Dispose()
    {
        foreach (var cs in loaded)
        {
            foreach (var a in cs.Aliases) Raylib_cs.Raylib.UnloadSoundAlias(a);
            Raylib_cs.Raylib.UnloadSound(cs.Main);
        }
        loaded.Clear();
        loops.Clear();
    }
}
