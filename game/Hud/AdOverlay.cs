using DigSite.Engine.Runtime;
using System.Globalization;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using DigSite.Services.Ads;
using static DigSite.Ui.UiKit;

namespace DigSite.Hud;

/// <summary>
/// Draws the ad SDK's rewarded video over everything while it plays: a dark full-screen panel that
/// swallows every press, the "video", its countdown and the skip and close controls.
/// While the video plays the runtime blocks UI input for the whole game (so no key shortcut or
/// press reaches a screen beneath), which also silences these controls; this component therefore
/// reads the pointer itself and clicks its own two buttons, and only while that block is on.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const int CanvasSortOrder = 1000;
    public const string CanvasName = "AdOverlayCanvas";
    public const string RootName = "RewardVideo";
    public const string CloseName = "AdCloseButton";
    public const string SkipName = "AdSkipButton";

    private static readonly string[] Taglines =
    [
        "Find the rarest gems",
        "Dig deeper. Shine brighter.",
        "New shovels every week",
        "Strike it rich today",
    ];

    private static readonly Color[] SkyTops = [Color.FromRgb(0x2B4C7E), Color.FromRgb(0x6A3D9A), Color.FromRgb(0x1F6F78), Color.FromRgb(0x8E3B46)];
    private static readonly Color[] SkyBottoms = [Color.FromRgb(0xF6B26B), Color.FromRgb(0xF4B942), Color.FromRgb(0x9FE2BF), Color.FromRgb(0xFFD34D)];
    private static readonly Color[] GemColors = [Color.FromRgb(0x5BC0EB), Color.FromRgb(0xE0483C), Color.FromRgb(0x9BC53D), Color.FromRgb(0xC879FF), Gold];

    public GameObject Root = null!;
    public Image VideoScreen = null!;
    public Image Sun = null!;
    public Image[] Gems = [];
    public Text Tagline = null!;
    public Text Network = null!;
    public Text Countdown = null!;
    public Image CountdownRing = null!;
    public Image Progress = null!;
    public Text Status = null!;
    public Button CloseButton = null!;
    public Button SkipButton = null!;

    private LocalAdMediationSdk? sdk;
    private RewardedOverlay? shown;
    private Button? pressed;
    private float playTime;

    /// <summary>Builds the overlay's canvas, hidden until a video plays. The caller decides whether it survives scene loads.</summary>
    public static GameObject Build(GameRuntime rt)
    {
        var canvas = Canvas(rt, CanvasName, CanvasSortOrder);
        var overlay = canvas.AddComponent<AdOverlay>();

        var root = Fill(canvas, RootName);
        Panel(root, new Color(0.03f, 0.035f, 0.05f, 0.97f), 0, ImageShape.Rectangle);
        overlay.Root = root;

        var badge = Rect(root, "AdBadge", TopLeft, V(60, 46), V(84, 56));
        Panel(badge, Sand, 14);
        FillLabel(badge, "AdBadgeText", "AD", 30, TextAlign.Center, Ink).Shadow = false;
        Label(root, "AdTitle", "Reward video", 54, TopLeft, V(166, 36), V(900, 76), TextAlign.Left, Color.White);

        var ring = Rect(root, "AdCountdown", TopRight, V(-60, 30), V(110, 110));
        Panel(ring, PanelDark, 0, ImageShape.Circle);
        var ringFill = Fill(ring, "AdCountdownRing", 4);
        overlay.CountdownRing = Panel(ringFill, Sand, 8, ImageShape.Ring);
        overlay.CountdownRing.FillEnabled = true;
        overlay.CountdownRing.FillMethod = FillMethod.Radial360;
        overlay.Countdown = FillLabel(ring, "AdCountdownText", "5", 50, TextAlign.Center, Color.White);

        BuildVideo(root, overlay);

        var barBack = Rect(root, "AdProgressBack", Center, V(0, 395), V(1280, 14));
        Panel(barBack, Color.White.WithAlpha(0.14f), 7);
        var barFill = Fill(barBack, "AdProgressFill");
        overlay.Progress = Panel(barFill, Sand, 7);
        overlay.Progress.FillEnabled = true;
        overlay.Progress.FillAmount = 0;

        overlay.Status = Label(root, "AdStatus", "", 34, BottomLeft, V(60, -52), V(1100, 70), TextAlign.Left, Muted);

        overlay.SkipButton = Button(root, SkipName, "Skip • no reward", BottomRight, V(-60, -40), V(360, 88),
            overlay.Skip, new Color(0.3f, 0.33f, 0.38f, 0.95f), 32);
        overlay.CloseButton = Button(root, CloseName, "Close", BottomRight, V(-60, -34), V(360, 100),
            overlay.CloseVideo, Teal, 44);

        root.SetActive(false);
        return canvas;
    }

    private static void BuildVideo(GameObject root, AdOverlay overlay)
    {
        var frame = Rect(root, "AdVideoFrame", Center, V(0, -10), V(1296, 736));
        Panel(frame, Color.White.WithAlpha(0.1f), 22);
        var screen = Fill(frame, "AdVideoScreen", 8);
        overlay.VideoScreen = Panel(screen, SkyTops[0], 0, ImageShape.Rectangle);
        overlay.VideoScreen.GradientBottom = SkyBottoms[0];

        var sun = Rect(screen, "AdVideoSun", TopRight, V(-190, 70), V(170, 170));
        overlay.Sun = Panel(sun, Gold.WithAlpha(0.9f), 0, ImageShape.Circle);

        // Stretched across the screen's width: the size's width is added to the screen's.
        var hill = Rect(screen, "AdVideoHill", BottomLeft, V(0, 0), V(0, 210), BottomLeft);
        var hillImg = Panel(hill, Color.FromRgb(0x6AA84F), 0, ImageShape.Rectangle);
        hillImg.GradientBottom = Color.FromRgb(0x7A4E2D);
        hill.GetComponent<RectTransform>()!.AnchorMax = new Vector2(1, 1);

        var gems = new Image[GemColors.Length];
        for (var i = 0; i < gems.Length; i++)
        {
            var gem = Rect(screen, "AdVideoGem" + i.ToString(CultureInfo.InvariantCulture), BottomLeft, V(160 + i * 230, -150), V(90, 90));
            gems[i] = Panel(gem, GemColors[i], 24);
            gems[i].Outline = Color.White.WithAlpha(0.6f);
        }
        overlay.Gems = gems;

        overlay.Tagline = Label(screen, "AdVideoTagline", Taglines[0], 76, Center, V(0, -90), V(1200, 110), TextAlign.Center, Color.White);
        var plate = Rect(screen, "AdVideoNetworkPlate", TopLeft, V(28, 26), V(560, 60));
        Panel(plate, PanelDark, 30);
        overlay.Network = FillLabel(plate, "AdVideoNetwork", "", 30, TextAlign.Center, Muted);
    }

    // Only our own SDK plays a video of its own to draw; a test's recording fake has none.
    protected override void Start() => sdk = Runtime.Require<IAdMediationSdk>() as LocalAdMediationSdk;

    protected override void Update()
    {
        var overlay = sdk?.Overlay;
        if (overlay is null)
        {
            if (Root.ActiveSelf) Root.SetActive(false);
            CloseButton.NormalTint = Color.White;
            SkipButton.NormalTint = Color.White;
            shown = null;
            pressed = null;
            return;
        }
        if (!ReferenceEquals(overlay, shown))
        {
            shown = overlay;
            playTime = 0;
            pressed = null;
            Network.Value = "Presented by " + overlay.NetworkName;
            Root.SetActive(true);
        }
        playTime += Time.UnscaledDeltaTime;
        ShowProgress(overlay);
        Animate();
        if (Runtime.InputBlocked) HandleBlockedInput(overlay);
    }

    /// <summary>Bound to the close control: ends the video once the reward is earned.</summary>
    public void CloseVideo()
    {
        if (shown is { CloseVisible: true } overlay) overlay.Close();
    }

    /// <summary>Bound to the skip control: ends the video early, for no reward.</summary>
    public void Skip()
    {
        if (shown is { RewardEarned: false } overlay) overlay.Close();
    }

    private void ShowProgress(RewardedOverlay overlay)
    {
        var earned = overlay.RewardEarned;
        var fraction = Math.Clamp(1f - overlay.SecondsLeft / LocalAdMediationSdk.VideoSeconds, 0f, 1f);
        Progress.FillAmount = fraction;
        CountdownRing.FillAmount = 1f - fraction;
        Countdown.Value = earned ? "✓" : MathF.Ceiling(overlay.SecondsLeft).ToString("0", CultureInfo.InvariantCulture);
        Status.Value = earned ? "Reward earned! Close the video to carry on." : "Watch to the end to earn your reward";
        Status.Color = earned ? Gold : Muted;
        if (CloseButton.GameObject.ActiveSelf != overlay.CloseVisible) CloseButton.GameObject.SetActive(overlay.CloseVisible);
        if (SkipButton.GameObject.ActiveSelf == earned) SkipButton.GameObject.SetActive(!earned);
    }

    private void Animate()
    {
        var t = playTime;
        // The sky drifts through a few dusk palettes, about one every two seconds.
        var phase = t / 2f;
        var from = (int)phase % SkyTops.Length;
        var to = (from + 1) % SkyTops.Length;
        var blend = Smooth(phase - MathF.Floor(phase));
        VideoScreen.Color = Color.Lerp(SkyTops[from], SkyTops[to], blend);
        VideoScreen.GradientBottom = Color.Lerp(SkyBottoms[from], SkyBottoms[to], blend);

        Sun.Rect.AnchoredPosition = V(-190 - 40 * MathF.Sin(t * 0.6f), 70 + 18 * MathF.Sin(t * 1.3f));
        Sun.Color = Gold.WithAlpha(0.75f + 0.2f * MathF.Sin(t * 2.1f));

        for (var i = 0; i < Gems.Length; i++)
        {
            // Each gem hops out of the ground in turn and sparkles at the top of its hop.
            var hop = MathF.Abs(MathF.Sin(t * 2.4f + i * 0.9f));
            Gems[i].Rect.AnchoredPosition = V(160 + i * 230 + 12 * MathF.Sin(t + i), -150 - 170 * hop);
            Gems[i].Color = Color.Lerp(GemColors[i], Color.White, 0.35f * hop * hop);
            Gems[i].CornerRadius = 12 + 33 * (1 - hop);
        }

        var line = (int)(t / 1.6f) % Taglines.Length;
        Tagline.Value = Taglines[line];
        var inLine = t / 1.6f - MathF.Floor(t / 1.6f);
        Tagline.Color = Color.White.WithAlpha(Math.Clamp(MathF.Min(inLine, 1 - inLine) * 6f, 0f, 1f));
    }

    // The UI ignores the pointer while the game is blocked, so the video's own controls are driven here:
    // a press and a release on the same shown control clicks it, as the UI itself would.
    private void HandleBlockedInput(RewardedOverlay overlay)
    {
        var input = Runtime.Input;
        var under = ControlUnder(input.MousePosition);
        if (input.WasMousePressed(MouseButton.Left)) pressed = under;
        else if (pressed is not null && !input.IsMouseDown(MouseButton.Left))
        {
            var released = pressed;
            pressed = null;
            if (released == under) released.Click();
        }
        Tint(CloseButton, under);
        Tint(SkipButton, under);

        if (overlay.CloseVisible && (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Escape))) CloseButton.Click();
    }

    private Button? ControlUnder(Vector2 pointer)
    {
        foreach (var b in (ReadOnlySpan<Button>)[CloseButton, SkipButton])
        {
            if (!b.GameObject.ActiveInHierarchy || !b.Interactable) continue;
            if (b.GameObject.GetComponent<RectTransform>()!.ScreenRect.Contains(pointer)) return b;
        }
        return null;
    }

    private void Tint(Button b, Button? under) =>
        b.NormalTint = b != under ? Color.White : b == pressed ? b.PressedTint : b.HoverTint;

    private static float Smooth(float x) => x * x * (3 - 2 * x);
}
