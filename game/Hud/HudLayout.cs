using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.UI;
using DigSite.Input;
using DigSite.Settings;
using static DigSite.Ui.UiKit;

namespace DigSite.Hud;

/// <summary>
/// Lays the dig site's HUD out for the way the player plays. On the desktop the phone-style controls are left
/// undrawn and a bar of key hints shows the actions; with the on-screen controls on, the joystick and round buttons
/// come back and the stall panels and gauges move aside for them. The objects and their shown states never change.
/// </summary>
public sealed class HudLayout : Behaviour
{
    public DigSiteHud hud = null!;
    public PlayerActions? actions;
    private bool? touchApplied;
    private readonly List<KeyChip> chips = [];

    /// <summary>Whether the touch layout is the one on screen.</summary>
    public bool Touch => touchApplied == true;

    /// <summary>The on-screen-controls setting: on shows the touch layout; off and auto (this build reads no touch screen) the desktop one.</summary>
    public bool WantsTouch => (int)Runtime.Require<SettingsService>().Get(SettingList.OnScreenControls) == 1;

    protected override void Start() => Apply(WantsTouch);

    protected override void Update()
    {
        var touch = WantsTouch;
        if (touch != touchApplied) Apply(touch);
    }

    public void Apply(bool touch)
    {
        touchApplied = touch;
        foreach (var go in hud.TouchControls) go.GetComponent<CanvasGroup>()!.Visible = touch;
        (hud.KeyHints.GameObject.GetComponent<CanvasGroup>() ?? hud.KeyHints.GameObject.AddComponent<CanvasGroup>()).Visible = !touch;
        chips.Clear();
        hud.Root.GetComponentsInChildren(chips, includeInactive: true);
        hud.DialogRoot.GetComponentsInChildren(chips, includeInactive: true);
        foreach (var c in chips) c.shown = !touch;

        // Stall panels at the side: the left on the desktop, the right beside the touch buttons.
        foreach (var panel in new[] { hud.MarketPanel, hud.RefillPanel, hud.ShovelPanel })
            Place(panel, touch ? TopRight : TopLeft, touch ? V(-24, 100) : V(24, 100));
        // Gauges in the bottom-left corner on the desktop; between the joystick and the buttons for touch.
        Place(hud.EnergyBox, touch ? Bottom : BottomLeft, touch ? V(0, -24) : V(24, -24));
        Place(hud.BagBox, touch ? Bottom : BottomLeft, touch ? V(0, -84) : V(24, -84));
        Place(hud.DrillBarBox, Bottom, touch ? V(0, -144) : V(0, -96));
        // Milestones under the coins on the desktop; above the joystick for touch, where the stalls' panels are not.
        if (hud.MilestoneBanner is { } banner) Place(banner, touch ? BottomLeft : TopRight, touch ? V(24, -236) : V(-24, 92));
    }

    private static void Place(GameObject go, Vector2 anchor, Vector2 position)
    {
        var r = go.GetComponent<RectTransform>()!;
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = anchor;
        r.AnchoredPosition = position;
    }
}
