using DigSite.Engine.Runtime;
using DigSite.Engine.UI;

namespace DigSite.Hud;

/// <summary>Fills the splash's bar over the splash's five seconds; it only decorates the wait.</summary>
public sealed class LoadingBar : Behaviour
{
    public Image? Bar;
    public float Duration = 5f;
    private float elapsed;

    protected override void OnEnable() => elapsed = 0;

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        if (Bar is not null) Bar.FillAmount = elapsed / Duration;
    }
}
