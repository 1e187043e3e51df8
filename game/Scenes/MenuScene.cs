/*
 * Builds the menu's whole object tree in one pass and binds its buttons to a single Digging_Menu.
 * That component is created before the buttons, because their handlers are its methods, and it
 * receives its panel references as the tree is finished. The mode, sky and exit panels fill the
 * canvas and start hidden, and handlers switch them on. The modes button opens the mode panel,
 * whose sky choice leads through the loading screen to the sky panel, while both play buttons lead
 * through it to the next scene.
 */
using DigSite.Collection;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using DigSite.Script;
using DigSite.Hud;
using DigSite.Ui;
using static DigSite.Ui.UiKit;

namespace DigSite.Scenes;

/// <summary>Scene 1, "MainMenu": play, modes, the gem collection, the sky panel, sound, links and the exit confirmation.</summary>
public static class MenuScene
{
    public const string Name = "MainMenu";

    public static void Build(GameRuntime rt)
    {
        MenuBackdrop.Build(rt);
        var canvas = Canvas(rt, "MenuCanvas");
        var menu = canvas.Runtime.Create("MenuController", canvas.Transform).AddComponent<Digging_Menu>();

        var topShade = Rect(canvas, "TopShade", TopLeft, V(0, 0), V(0, 220), TopLeft);
        // Moves the right anchor to the canvas's far edge, so the strip stretches over the full
        // width; that is why its own width is given as 0.
        topShade.GetComponent<RectTransform>()!.AnchorMax = new(1, 0);
        var ts = Panel(topShade, new Color(0, 0, 0, 0.45f), 0, ImageShape.Rectangle);
        ts.GradientBottom = new Color(0, 0, 0, 0);
        // The shade is decoration lying over the top of the canvas, so it must not catch clicks
        // meant for other controls.
        ts.RaycastTarget = false;

        Label(canvas, "Logo", "DIG SITE", 120, TopLeft, V(70, 40), V(900, 150), TextAlign.Left, Sand);
        // Digging_Menu.Update rewrites this text every frame, so a value set here would not last.
        menu.totalTxt = CoinCounter(canvas, "CoinCounter", TopRight, V(-50, 50));

        // Main panel: the column of the menu's buttons.
        var main = Rect(canvas, "main_Panel", BottomLeft, V(70, -70), V(640, 760), BottomLeft);
        Panel(main, PanelDark, 36);
        // The rows run down the 760-high panel as play 40 to 190, modes 215 to 315, sound 350 to
        // 440, links 470 to 550, policy 560 to 624 and exit 640 to 730. A taller row has to push
        // the ones below it.
        Button(main, "PlayButton", "PLAY", Top, V(0, 40), V(560, 150), menu.Play, Orange, 72, Key.Enter);
        // The handler is empty because the mode panel does not exist yet; the listener that opens
        // it is added once the panel is built.
        var modeButton = Button(main, "ModesButton", "Game modes", TopLeft, V(40, 215), V(270, 100), () => { }, Teal, 36);
        // The gem collection opens over the menu, on its own canvas.
        Button(main, CollectionScreen.ButtonName, "Collection", TopLeft, V(330, 215), V(270, 100), () => rt.Require<CollectionScreen>().Open(), Gold.WithAlpha(0.95f), 36, textColor: Ink);
        Button(main, "ExitButton", "Exit", Top, V(0, 640), V(560, 90), menu.Exit_game, Danger.WithAlpha(0.92f), 40);

        Label(main, "SoundLabel", "Sound", 40, TopLeft, V(40, 350), V(200, 90), TextAlign.Left);
        // The handler names read the other way round from the captions: soundoff sets the listener
        // volume to 1 and soundon sets it to 0, so this pairing is right.
        var on = Button(main, "SoundOnButton", "On", TopLeft, V(230, 350), V(170, 90), menu.soundoff, TealDark, 38);
        var off = Button(main, "SoundOffButton", "Off", TopLeft, V(420, 350), V(170, 90), menu.soundon, TealDark, 38);
        // Both ticks are left active here; Digging_Menu.Start shows the one that matches the saved
        // sound setting.
        menu.ontick = Tick(on.GameObject, "ontick");
        menu.offtick = Tick(off.GameObject, "offtick");

        Button(main, "MoreGamesButton", "More games", TopLeft, V(40, 470), V(270, 80), menu.MoreGame, new Color(0.3f, 0.35f, 0.42f, 0.95f), 30);
        Button(main, "RateUsButton", "Rate us", TopLeft, V(330, 470), V(270, 80), menu.RateUs, new Color(0.3f, 0.35f, 0.42f, 0.95f), 30);
        Button(main, "PolicyButton", "Privacy policy", Top, V(0, 560), V(560, 64), menu.Policy, new Color(0.25f, 0.29f, 0.35f, 0.9f), 28);

        // Mode panel.
        var mode = Fill(canvas, "mode_Panel");
        Panel(mode, Shade, 0, ImageShape.Rectangle);
        var modeCard = Rect(mode, "ModeCard", Center, V(0, 0), V(900, 620));
        Panel(modeCard, PanelLight, 40);
        Label(modeCard, "ModeTitle", "Game modes", 64, Top, V(0, 40), V(800, 90), TextAlign.Center, Ink);
        Button(modeCard, "ClassicButton", "Classic dig", Top, V(0, 170), V(680, 120), menu.Play, Orange, 50);
        // The mode panel stays open behind this call; the coroutine it starts closes the panel
        // when the sky panel appears.
        Button(modeCard, "SkyModeButton", "Choose the sky", Top, V(0, 320), V(680, 120), menu.ModePanelCall, Teal, 50);
        Button(modeCard, "ModeCloseButton", "Close", Bottom, V(0, -40), V(300, 90), () => mode.SetActive(false), new Color(0.3f, 0.35f, 0.42f, 0.95f), 36, Key.Backspace);
        mode.SetActive(false);
        modeButton.AddListener(() => mode.SetActive(true));

        // Sky panel: the sky choices.
        var sky = Fill(canvas, "SkyBox_Panel");
        Panel(sky, new Color(0, 0, 0, 0.25f), 0, ImageShape.Rectangle);
        var chooser = canvas.AddComponent<SkyBox_Change>();
        // MenuBackdrop reads the key declared by SkyBox_Change as an index into this same list, so
        // the order of the skies matters in both places.
        chooser.skyboxes = Art.Skies.All();
        SkyPanel.Build(sky, () => { sky.SetActive(false); }, chooser);
        sky.SetActive(false);

        // Loading screen of the two sequences.
        var loading = Fill(canvas, "Loading");
        var lbg = Panel(loading, Color.FromRgb(0x24303C), 0, ImageShape.Rectangle);
        lbg.GradientBottom = Color.FromRgb(0x0E1318);
        Label(loading, "LoadingTitle", "Loading…", 90, Center, V(0, -60), V(1200, 130), TextAlign.Center, Sand);
        var spinner = Rect(loading, "Spinner", Center, V(0, 110), V(140, 140));
        var ring = Panel(spinner, Teal, 0, ImageShape.Ring);
        ring.CornerRadius = 16;
        ring.FillEnabled = true;
        ring.FillMethod = FillMethod.Radial360;
        spinner.AddComponent<Spinner>().Ring = ring;
        Label(loading, "LoadingHint", "Tip: gems glow a little — look for colour in the pit walls.", 36, Bottom, V(0, -120), V(1600, 60), TextAlign.Center, Muted);
        // The loading screen is not hidden here as the other overlays are; Digging_Menu.Start does
        // that through this reference.
        menu.Loading = loading;

        // Exit confirmation.
        var exit = Fill(canvas, "Exit");
        Panel(exit, Shade, 0, ImageShape.Rectangle);
        var exitCard = Rect(exit, "ExitCard", Center, V(0, 0), V(860, 420));
        Panel(exitCard, PanelLight, 40);
        Label(exitCard, "ExitTitle", "Leave Dig Site?", 64, Top, V(0, 60), V(760, 90), TextAlign.Center, Ink);
        Label(exitCard, "ExitBody", "Your coins, gems and shovels are saved.", 36, Top, V(0, 160), V(760, 60), TextAlign.Center, Ink.WithAlpha(0.8f)).Shadow = false;
        Button(exitCard, "ExitYesButton", "Yes, quit", BottomLeft, V(70, -60), V(330, 110), menu.Exit_yes, Danger, 42);
        Button(exitCard, "ExitNoButton", "No", BottomRight, V(-70, -60), V(330, 110), menu.Exit_no, Teal, 42, Key.Backspace);
        exit.SetActive(false);

        // Digging_Menu.Start uses main_Panel straight away, so these references have to be in
        // place before it runs.
        menu.main_Panel = main;
        menu.mode_Panel = mode;
        menu.SkyBox_Panel = sky;
        menu.Exit = exit;
    }

    /// <summary>
    /// Makes a disc with its check mark as a child, so switching the returned object shows or hides
    /// both. Centred 32 units in from the button's right edge and 42 wide, it covers 11 to 53 units
    /// from that edge.
    /// </summary>
    private static GameObject Tick(GameObject button, string name)
    {
        // Inside the button's right end, beside its caption: on the corner it would touch the button above.
        var tick = Rect(button, name, new System.Numerics.Vector2(1, 0.5f), V(-32, 0), V(42, 42), Center);
        Panel(tick, Gold, 0, ImageShape.Circle).Outline = Ink;
        FillLabel(tick, name + "Mark", "✓", 28, TextAlign.Center, Ink);
        return tick;
    }
}
