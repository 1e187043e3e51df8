using DigSite.Engine;

namespace DigSite.Showcase;

/// <summary>Shows a panel's turntable only while the panel is shown, so a hidden panel's camera draws nothing.</summary>
public sealed class ShowcaseStageLink : Component
{
    public GameObject? stage;

    protected override void OnEnable() => stage?.SetActive(true);
    protected override void OnDisable() => stage?.SetActive(false);
}
