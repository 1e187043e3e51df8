using DigSite.Engine;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;

namespace DigSite.Hud;

/// <summary>The drill bar's box shows exactly while its bar is shown: the digger shows and hides the bar's object.</summary>
public sealed class BarVisibility : Behaviour
{
    public Image bar = null!;
    public GameObject box = null!;

    protected override void Update() => box.SetActive(bar.GameObject.ActiveSelf);
    protected override void LateUpdate() => box.SetActive(bar.GameObject.ActiveSelf);
}
