namespace DigSite.Engine.Rendering;

/// <summary>The sun: a directional light whose colour and direction follow the sky.</summary>
public sealed class DirectionalLight : Component
{
    public float Intensity { get; set; } = 1f;
    internal override bool WantsUpdate => false;
}
