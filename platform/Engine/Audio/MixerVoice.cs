namespace DigSite.Engine.Audio;

/// <summary>One sound playing in a <see cref="VoiceMixer"/>; its fields belong to the mixer and change under its lock.</summary>
public sealed class MixerVoice
{
    internal float[] Samples = [];
    internal double Position;
    internal double Step;
    internal bool Loop;
    internal float Gain;
    internal float Target;
    internal float Ramp;
    internal int RampLeft;
    internal bool Stopping;
    internal bool Finished;
}
