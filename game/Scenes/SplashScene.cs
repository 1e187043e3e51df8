/*
 * Builds the launch screen: the run-wide services first, then a painted background, the splash
 * with its loading bar, and the consent panel. One AdsConsentFirstController handles all four
 * consent buttons and is handed both the splash and the consent panel. Build hides neither of
 * them, so their visibility is left to code that runs afterwards.
 */
using DigSite.AdsScenes.SplashScripts;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using DigSite.Hud;
using static DigSite.Ui.UiKit;

namespace DigSite.Scenes;

/// <summary>Scene 0: the launch screen with the ad-consent panel and the splash.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(GameRuntime rt)
    {
        // Runs before any of the canvas is made, so the ad manager, analytics handler and video
        // overlay already exist when the consent controller is created.
        GameServices.BuildSplashServices(rt);
        StartupNoticeBanner.BuildIfNeeded(rt);
        var canvas = Canvas(rt, "SplashCanvas");
        var bg = Fill(canvas, "Background");
        var bgImg = Panel(bg, Color.FromRgb(0x5BC0EB), 0, ImageShape.Rectangle);
        bgImg.GradientBottom = Color.FromRgb(0xF6D7A7);
        var ground = Rect(canvas, "Ground", BottomLeft, V(0, 0), V(1920, 300), BottomLeft);
        var groundImg = Panel(ground, Color.FromRgb(0x6AA84F), 0, ImageShape.Rectangle);
        groundImg.GradientBottom = Color.FromRgb(0x7A4E2D);
        // Puts the right anchor on the canvas's right edge, so the ground follows the canvas
        // width. Both anchors keep y at the bottom, so its height stays 300.
        ground.GetComponent<RectTransform>()!.AnchorMax = new(1, 1);

        // Splash
        var splash = Fill(canvas, "userSplash");
        Label(splash, "Title", "DIG SITE", 190, Center, V(0, -170), V(1600, 240), TextAlign.Center, Color.White);
        Label(splash, "Tagline", "Dig deep. Find gems. Strike it rich.", 54, Center, V(0, -20), V(1600, 80), TextAlign.Center, Ink);
        var barBack = Rect(splash, "LoadingBarBack", Center, V(0, 130), V(820, 40));
        Panel(barBack, new Color(0, 0, 0, 0.35f), 20);
        // The inset of 6 on each side turns the 820 by 40 track into an 808 by 28 fill. Each
        // corner radius, 20 and 14, is half its bar's height, which keeps both ends round.
        var barFill = Fill(barBack, "LoadingBarFill", 6);
        var fill = Panel(barFill, Sand, 14);
        fill.FillEnabled = true;
        // The bar starts empty, and LoadingBar receives this image as the one to fill.
        fill.FillAmount = 0;
        splash.AddComponent<LoadingBar>().Bar = fill;
        // The splash leads to the main menu; the words sit over the sky, clear of the ground's edge.
        Label(splash, "LoadingText", "Loading…", 36, Center, V(0, 190), V(900, 56), TextAlign.Center, Color.White);

        // Consent panel
        var consent = Fill(canvas, "consentadPanel");
        Panel(consent, Shade, 0, ImageShape.Rectangle);
        var card = Rect(consent, "ConsentCard", Center, V(0, 0), V(1160, 760));
        Panel(card, PanelLight, 40);
        Label(card, "ConsentTitle", "Before you start digging", 64, Top, V(0, 50), V(1060, 90), TextAlign.Center, Ink);
        var body = Label(card, "ConsentBody",
            "Dig Site is free. You can choose to watch short reward videos for extra coins, shovels and skies — only when you ask for one. " +
            "To show them, the game's ad service uses an advertising identifier and basic device data. You can withdraw your consent here at any time.",
            34, Top, V(0, 160), V(1000, 290), TextAlign.Top, Ink.WithAlpha(0.9f));
        body.Wrap = true;
        body.Shadow = false;
        // Created ahead of the buttons, which bind to its methods. As a child of the consent panel
        // it is switched off along with it.
        var controller = card.Runtime.Create("ConsentController", consent.Transform).AddComponent<AdsConsentFirstController>();
        Button(card, "AcceptButton", "Accept and play", Bottom, V(0, -190), V(640, 110), controller.Okbutton, Teal, 46, Key.Enter);
        // The lower row fits the 1160-wide card with gaps of 30: withdraw 60 to 400, privacy 430
        // to 730, consent 760 to 1100.
        Button(card, "WithdrawButton", "Withdraw consent", BottomLeft, V(60, -50), V(340, 90), controller.On_withdraw, Danger.WithAlpha(0.9f), 30);
        Button(card, "AcceptAgainButton", "Give consent", BottomRight, V(-60, -50), V(340, 90), controller.On_consentokMainbutton, TealDark, 30);
        Button(card, "PrivacyButton", "Privacy policy", Bottom, V(0, -50), V(300, 90), controller.PrivacyOpen, new Color(0.3f, 0.35f, 0.42f, 0.95f), 28);

        controller.userSplash = splash;
        controller.consentadPanel = consent;
        controller.PrivacyLink = GameConfig.PrivacyPolicyUrl;
    }
}
