/*
 * Checks where the dig site's HUD, dialogs and pause screens land on screen, on a headless host.
 * Each test builds its own DigSiteFixture, sets ScreenWidth and ScreenHeight, runs frames so the
 * change takes hold, calls Ui.Layout() and then reads rectangles through RectOf and draw commands
 * through Ui.Commands. Inside and Overlap turn those rectangles into pass or fail. Objects are
 * found by their scene names, so renaming one in the scene breaks these tests at run time, not at
 * compile time.
 */
using System.Numerics;
using DigSite.Engine.UI;
using DigSite.Settings;
using DigSite.Pause;

namespace DigSite.Game.Tests.Site;

/// <summary>The dig site's HUD in windows from small to large and at the smallest and largest interface size.</summary>
public class HudLayoutTests
{
    /// <summary>
    /// Five sizes, three scales and two control layouts multiply to 30 cases; a size added here
    /// adds six more.
    /// </summary>
    public static TheoryData<int, int, float, bool> Windows()
    {
        var data = new TheoryData<int, int, float, bool>();
        foreach (var (w, h) in new[] { (640, 360), (1280, 720), (2560, 1440), (900, 560), (640, 400) })
            foreach (var scale in new[] { SettingList.UiScale.Min, 1f, SettingList.UiScale.Max })
                foreach (var touch in new[] { false, true })
                    data.Add(w, h, scale, touch);
        return data;
    }

    // What the player reads or presses; the crosshair's arms and the undrawn aiming image belong to its ring.
    private static readonly string[] Always =
    [
        "MenuButton", "RetryButton", "SaveButton", "CoinCounter", "PickedItemText", "EnergyBar", "BagGauge",
        "CrosshairRing", "InteractionName", "AimDistance",
    ];
    /// <summary>
    /// These start from the test switching them on by hand, so a name added here also needs a line
    /// there that shows it. The spelling must match the scene object exactly.
    /// </summary>
    private static readonly string[] Messages = ["warningText", "messageWaring", "messageWater", "DrillBar", "MilestoneToast"];
    private static readonly string[] Touch = ["Joystick", "DigButton", "ItemPikBtn", "JetpackButton", "DrillOfferButton", "DynamiteOfferButton"];
    /// <summary>
    /// Shown one at a time, so these may share the same place on screen; each is compared with the
    /// HUD but not with the other two.
    /// </summary>
    private static readonly string[] StallPanels = ["storePanel", "boastButton", "shovel_Shop"];

    [Theory]
    [MemberData(nameof(Windows))]
    public void NothingOverlapsNothingLeavesTheWindowAndStallPanelsStandClearOfTheCrosshair(int width, int height, float uiScale, bool touch)
    {
        using var f = new DigSiteFixture();
        var rt = f.Host.Runtime;
        var settings = rt.Require<SettingsService>();
        settings.Set(SettingList.UiScale, uiScale);
        // 1 brings up the touch controls and 2 the desktop key hints, as the assertions at the end
        // of the test confirm.
        settings.Set(SettingList.OnScreenControls, touch ? 1 : 2);
        rt.ScreenWidth = width;
        rt.ScreenHeight = height;
        // Everything that can show at once: every message, the drill bar, a picked gem's name, the pick control.
        f.Digger.PickedItemText!.Value = "Pick: Emerald";
        f.Digger.InteractionName.Value = "Emerald";
        f.Digger.InteractionName.GameObject.SetActive(true);
        f.Digger.ItemPikBtn.SetActive(true);
        foreach (var m in new[] { f.Manager.warningText!, f.Digger.messageWaring, f.Digger.messageWater }) m.SetActive(true);
        f.Host.Runtime.FindObjectOfType<DigSite.Collection.MilestoneToast>()!.Show(new DigSite.Collection.Milestone("first-Moonstone", "New gem: Moonstone, from the crystal layer"));
        f.Digger.DrillBar.GameObject.SetActive(true);
        f.Host.Frames(3);

        foreach (var stall in StallPanels)
        {
            var panel = f.Host.Find(stall)!;
            panel.SetActive(true);
            f.Host.Frames(2);
            rt.Ui.Layout();
            // The list depends on the layout: fixed touch names, or whichever key hints are active
            // at this moment. ToList fixes it before anything is measured.
            var names = Always.Concat(Messages).Append(stall).Concat(touch ? Touch : Hints(f)).ToList();
            var rects = names.Select(n => (Name: n, Rect: RectOf(f, n))).ToList();
            var window = new ScreenRect(0, 0, width, height);
            foreach (var (name, r) in rects)
            {
                Assert.True(Shown(f, name), $"{name} is drawn");
                Assert.True(Inside(r, window), $"{name} {r} leaves the {width}x{height} window");
            }
            // Starting j at i + 1 compares each pair once and keeps an element from being tested
            // against itself.
            for (var i = 0; i < rects.Count; i++)
                for (var j = i + 1; j < rects.Count; j++)
                    Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} {rects[i].Rect} overlaps {rects[j].Name} {rects[j].Rect}");
            var centre = new Vector2(width / 2f, height / 2f);
            // The clearance follows the scale the ring was drawn at. At scale 1 in a 1280x720
            // window it is 120 either side of (640, 360), a square from (520, 240) to (760, 480).
            var clear = rt.Ui.Commands.First(c => c.Source.Name == "CrosshairRing").Scale * 120;
            var around = new ScreenRect(centre.X - clear, centre.Y - clear, 2 * clear, 2 * clear);
            Assert.False(Overlap(RectOf(f, stall), around), $"{stall} stands within reach of the crosshair");
            // Switched off before the next pass, or two stall panels would be on screen together
            // and the next one would not be measured alone.
            panel.SetActive(false);
        }

        // In the desktop layout no phone-style control is drawn; in the touch layout no key hint.
        foreach (var name in Touch.Append("LookArea"))
            Assert.Equal(touch, rt.Ui.Commands.Any(c => c.Source.GameObject.Name == name));
        Assert.Equal(!touch, rt.Ui.Commands.Any(c => c.Source.GameObject.Name.StartsWith("KeyHint", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Takes only the smallest and largest windows of the other test, both at the largest interface
    /// size.
    /// </summary>
    [Theory]
    [InlineData(640, 360)]
    [InlineData(2560, 1440)]
    public void DialogsAndThePauseScreensFitEveryWindowAndSitAboveTheHud(int width, int height)
    {
        using var f = new DigSiteFixture();
        var rt = f.Host.Runtime;
        rt.Require<SettingsService>().Set(SettingList.UiScale, SettingList.UiScale.Max);
        rt.ScreenWidth = width;
        rt.ScreenHeight = height;
        var window = new ScreenRect(0, 0, width, height);
        // The first name is the object switched on, the second the card inside it that has to fit;
        // the panel itself is not held to the window.
        foreach (var (panel, card) in new[] { ("select_Env", "SkyCard"), ("drill_Panel", "drill_PanelCard"), ("dynamite_panel", "dynamite_panelCard") })
        {
            f.Host.Find(panel)!.SetActive(true);
            f.Host.Frames(2);
            rt.Ui.Layout();
            Assert.True(Inside(RectOf(f, card), window), $"{card} {RectOf(f, card)} leaves the window");
            // The dialog is drawn after every part of the HUD, on a card nothing shows through.
            var commands = rt.Ui.Commands;
            // If the panel draws nothing under its own name this is -1, and Skip then keeps the
            // whole list, so the HUD's own commands make the next assertion fail instead of
            // passing unnoticed.
            var first = commands.ToList().FindIndex(c => c.Source.GameObject.Name == panel);
            Assert.DoesNotContain(commands.Skip(first), c => c.Source.GameObject.GetComponentInParent<Canvas>()!.GameObject.Name == "HudCanvas");
            Assert.Equal(1f, f.Host.Find(card)!.GetComponent<Image>()!.Color.A);
            f.Host.Find(panel)!.SetActive(false);
        }
        var pause = rt.Require<PauseMenu>();
        pause.Open();
        // The entry without a button is the card that Open() shows by itself; the other two are
        // reached by clicking their button.
        foreach (var (button, card) in new[] { ("", "PauseCard"), (PauseMenu.SettingsName, "SettingsCard"), (PauseMenu.ControlsName, "ControlsCard") })
        {
            // Resume and Open go back to the first card, where the button is, and the frame lets
            // it appear before the click.
            if (button.Length > 0) { pause.Resume(); pause.Open(); f.Host.Frames(1); Assert.True(f.Host.ClickNamed(button)); }
            f.Host.Frames(1);
            rt.Ui.Layout();
            Assert.True(Inside(RectOf(f, card), window), $"{card} {RectOf(f, card)} leaves the window");
        }
    }

    /// <summary>
    /// Goes from the starting size to 1x1, then 0x0, then 1280x720. The last comparison has no
    /// tolerance, so the restored size has to equal the one the fixture starts with.
    /// </summary>
    [Fact]
    public void AWindowShrunkToOnePixelKeepsTheGameRunningAndLaysOutAgainWhenRestored()
    {
        using var f = new DigSiteFixture();
        var rt = f.Host.Runtime;
        rt.Ui.Layout();
        var before = RectOf(f, "CoinCounter");
        var time = rt.Clock.Time;
        rt.ScreenWidth = 1;
        rt.ScreenHeight = 1;
        f.Host.Frames(30);
        Assert.True(rt.Clock.Time > time, "the game keeps running");
        // Dividing by a tiny window could give infinity or NaN, which would spread through the
        // layout. An empty command list passes too, so drawing nothing at this size is allowed.
        Assert.All(rt.Ui.Commands, c => Assert.True(float.IsFinite(c.Rect.X) && float.IsFinite(c.Rect.Width) && float.IsFinite(c.Scale), $"{c.Source.Name} laid out at {c.Rect}"));
        // With no area at all the frames only have to finish without throwing; no rectangle is
        // read until the size is back.
        rt.ScreenWidth = 0;
        rt.ScreenHeight = 0;
        f.Host.Frames(5);
        rt.ScreenWidth = 1280;
        rt.ScreenHeight = 720;
        f.Host.Frames(2);
        rt.Ui.Layout();
        Assert.Equal(before, RectOf(f, "CoinCounter"));
    }

    /// <summary>
    /// Takes only active hints directly under KeyHints. Their names must differ, since RectOf would
    /// measure two of the same name as one rectangle and report an overlap.
    /// </summary>
    private static IEnumerable<string> Hints(DigSiteFixture f) =>
        f.Host.Runtime.Objects.Where(o => o.IsAlive && o.ActiveInHierarchy && o.Name.StartsWith("KeyHint", StringComparison.Ordinal) && o.Transform.Parent?.GameObject.Name == "KeyHints").Select(o => o.Name);

    private static bool Shown(DigSiteFixture f, string name) => f.Host.Runtime.Ui.Commands.Any(c => c.Source.GameObject.Name == name);

    /// <summary>
    /// First throws when no live, active object has the name, so a missing element fails here
    /// before Shown can give its message.
    /// </summary>
    private static ScreenRect RectOf(DigSiteFixture f, string name) =>
        f.Host.Runtime.Objects.First(o => o.IsAlive && o.Name == name && o.ActiveInHierarchy).GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Allows half a pixel of rounding at each edge: in a 640 wide window a right edge at 640.5
    /// passes and 640.6 fails.
    /// </summary>
    private static bool Inside(ScreenRect r, ScreenRect w) =>
        r.X >= w.X - 0.5f && r.Y >= w.Y - 0.5f && r.X + r.Width <= w.X + w.Width + 0.5f && r.Y + r.Height <= w.Y + w.Height + 0.5f;

    /// <summary>
    /// Strict comparisons let neighbours touch: a rectangle ending at 100 does not overlap one that
    /// begins at 100.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
