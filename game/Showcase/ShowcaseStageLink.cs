using DigSite.Engine;
using DigSite.Engine.Runtime;

namespace DigSite.Showcase;

/// <summary>Shows a panel's turntable only while the panel is shown, so a hidden panel's camera draws nothing.</summary>
public sealed class ShowcaseStageLink : Behaviour
{
    public GameObject? stage;

    protected override void OnEnable() => stage?.SetActive(true);
    protected override void OnDisable() => stage?.SetActive(false);
}
