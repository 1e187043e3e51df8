using DigSite.Art.Models;
using DigSite.Engine.Rendering;
using DigSite.Engine.Runtime;

namespace DigSite.Showcase;

/// <summary>Plays a model's "Showcase" clip each time the model is shown.</summary>
public sealed class ShowcaseWave : Behaviour
{
    public Animator? animator;

    protected override void OnEnable() => animator?.Play(Figures.ShowcaseState);
}
