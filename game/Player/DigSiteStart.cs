using DigSite.Engine.Runtime;
using DigSite.Script;

namespace DigSite.Player;

/// <summary>Seeds the jetpack's speed when the dig site starts and locks the cursor for mouse look.</summary>
public sealed class DigSiteStart : Behaviour
{
    public PlayerDigger digger = null!;

    protected override void Start()
    {
        digger.GetJetSpeed();
        Runtime.Platform.KeepScreenAwake(true);
    }

    protected override void OnDestroy()
    {
        Runtime.Input.CursorLocked = false;
        Runtime.Platform.KeepScreenAwake(false);
    }
}
