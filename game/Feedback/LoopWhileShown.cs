using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Runtime;

namespace DigSite.Feedback;

/// <summary>Plays the looping sound of an object while it is shown (the rain's hiss).</summary>
public sealed class LoopWhileShown : Behaviour
{
    public AudioSource source = null!;
    protected override void OnEnable() => source.Play();
    protected override void OnDisable() => source.Stop();
}
