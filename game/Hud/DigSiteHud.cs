using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using DigSite.Feedback;
using DigSite.Script;
using DigSite.Input;
using DigSite.Shop;
using static DigSite.Ui.UiKit;

namespace DigSite.Hud;

/// <summary>
/// The dig site's screen: crosshair, labels, energy and bag gauges, coin counter, controls, messages and panels.
/// Every control raises its action on the player's action layer; the dig site's controls script does the rest.
/// Two layouts share the same objects: the desktop one with a bar of key hints, and the touch one with a
/// joystick and round buttons (<see cref="HudLayout"/> switches between them).
/// </summary>
public sealed class DigSiteHud
{
    /// <summary>The room the HUD is designed for, in reference units: smaller windows and larger interface sizes scale it to fit.</summary>
    public static readonly Vector2 DesignSpace = new(1280, 720);

    /// <summary>A stall's card: wide enough for its longest answer beside that answer's key cap, and clear of the messages at the top.</summary>
    public const float StallWidth = 412;

    public GameObject Root = null!;
    public GameObject DialogRoot = null!;
    public Image Crosshair = null!;
    public Image CrosshairRing = null!;
    public GameObject CrosshairArms = null!;
    public Text AimDistance = null!;
    public Text TargetLabel = null!;
    public Text PickLabel = null!;
    public Image EnergyFill = null!;
    public Image GemFill = null!;
    public Text CounterStone = null!;
    public Text TotalStone = null!;
    public Text Coins = null!;
    public Button MenuButton = null!;
    public Button RetryButton = null!;
    public Button SaveButton = null!;
    public Button DigButton = null!;
    public Button PickButton = null!;
    public Button DrillButton = null!;
    public Button ThrowButton = null!;
    public HoldButton JetButton = null!;
    public Button DrillOfferButton = null!;
    public Button DynamiteOfferButton = null!;
    public Image DrillBar = null!;
    public GameObject DrillBarBox = null!;
    public GameObject EnergyBox = null!;
    public GameObject BagBox = null!;
    public GameObject CoinBox = null!;
    public GameObject OutOfEnergy = null!;
    public GameObject NotEnoughCoins = null!;
    public GameObject BagFullWarning = null!;
    public GameObject MarketPanel = null!;
    public GameObject RefillPanel = null!;
    public GameObject ShovelPanel = null!;
    public GameObject EnvironmentPanel = null!;
    public GameObject DrillPanel = null!;
    public GameObject DynamitePanel = null!;
    public GameObject LoadingPanel = null!;
    public Image Flash = null!;
    public DragArea Joystick = null!;
    public DragArea LookArea = null!;
    public KeyHintBar KeyHints = null!;
    /// <summary>The milestone banner the collection puts on the HUD; the layout gives it its place.</summary>
    public GameObject? MilestoneBanner;
    public HudLayout Layout = null!;

    /// <summary>The phone-style controls: drawn only in the touch layout.</summary>
    public readonly List<GameObject> TouchControls = [];

    private readonly List<(Button Button, GameAction Action)> raises = [];
    private readonly List<(Button Button, Action<GameManager, PlayerDigger> Bind)> bindings = [];

    private void On(Button b, GameAction action) => raises.Add((b, action));

    /// <summary>
    /// Binds the controls: each raises its action, and each panel answers its own actions (they reach it while it is
    /// the one that answers, and nothing else gets them); the sky panel's close answers through the digger, as the
    /// designer wired it.
    /// </summary>
    public void Bind(GameManager gm, PlayerDigger digger, PlayerActions actions)
    {
        foreach (var (b, action) in raises) b.AddListener(() => actions.Raise(action));
        foreach (var (b, bind) in bindings) b.AddListener(() => bind(gm, digger));
        Answer(MarketPanel, actions, GameAction.Sell, gm.SellGemsAndAdd);
        Answer(RefillPanel, actions, GameAction.RefillPaid, digger.EnergyBoastFill);
        Answer(RefillPanel, actions, GameAction.RefillFree, digger.WatchVideoGetEnergy);
        Answer(ShovelPanel, actions, GameAction.ChangeShovel, gm.WatchVideoChangeShovel);
        Answer(DrillPanel, actions, GameAction.Drill, digger.ShowRewardDrillMachine);
        Answer(DynamitePanel, actions, GameAction.Throw, digger.ShowRewardDynamite);
        // A stall's panel hands over the mouse when asked, by its key.
        foreach (var stall in (ReadOnlySpan<GameObject>)[MarketPanel, RefillPanel, ShovelPanel])
        {
            var panel = stall.GetComponent<AnswerPanel>()!;
            panel.Answers(actions, GameAction.FreeCursor, panel.Engage);
        }
        JetButton.Down += () => actions.SetHeld(GameAction.Jump, true);
        JetButton.Up += () => actions.SetHeld(GameAction.Jump, false);
        Layout.actions = actions;
        KeyHints.actions = actions;
        KeyHints.digger = digger;
    }

    public static DigSiteHud Build(GameRuntime rt)
    {
        var h = new DigSiteHud();
        var canvas = Canvas(rt, "HudCanvas");
        canvas.GetComponent<Canvas>()!.MinimumSpace = DesignSpace;
        h.Root = canvas;
        // Dialogs and the loading cover sit on their own canvas above the HUD: nothing of the HUD draws over them.
        var dialogs = Canvas(rt, "HudDialogCanvas", 50);
        dialogs.GetComponent<Canvas>()!.MinimumSpace = new Vector2(1400, 780);
        h.DialogRoot = dialogs;

        h.BuildTouchAreas();
        h.BuildCrosshair();
        h.BuildTopBar();
        h.BuildGauges();
        h.BuildRoundButtons();
        h.BuildDrillBar();
        h.BuildToolOffers();
        h.BuildMessages();
        h.BuildStalls();
        h.BuildEnvironmentPanel();
        h.BuildOfferDialogs();
        h.BuildCashAndKeyHints();
        h.BuildLoadingPanel();
        h.BuildFlash();

        h.Layout = canvas.AddComponent<HudLayout>();
        h.Layout.hud = h;
        return h;
    }

    /// <summary>Touch-style controls sit under everything else: the look area on the right and the joystick.</summary>
    private void BuildTouchAreas()
    {
        var look = Rect(Root, "LookArea", TopRight, V(0, 0), V(960, 1080), TopRight);
        // All but clear, so the pointer finds it: a drag on the right half turns the view in the touch layout.
        Panel(look, new Color(0, 0, 0, 0.02f), 0, ImageShape.Rectangle);
        LookArea = look.AddComponent<DragArea>();
        Touch(look);
        var stick = Rect(Root, "Joystick", BottomLeft, V(24, -24), V(200, 200), BottomLeft);
        Panel(stick, new Color(1, 1, 1, 0.12f), 0, ImageShape.Circle).Outline = new Color(1, 1, 1, 0.3f);
        var knob = Rect(stick, "JoystickKnob", Center, V(0, 0), V(86, 86));
        Panel(knob, new Color(1, 1, 1, 0.28f), 0, ImageShape.Circle).RaycastTarget = false;
        Joystick = stick.AddComponent<DragArea>();
        Joystick.IsJoystick = true;
        stick.AddComponent<JoystickKnob>().Set(Joystick, knob.GetComponent<RectTransform>()!);
        Touch(stick);
    }

    /// <summary>The crosshair with its ring, arms and distance, and the labels of what it aims at and what was picked.</summary>
    private void BuildCrosshair()
    {
        // Crosshair: the digger colours the designer's image; the ring, its arms and the distance show that colour.
        var cross = Rect(Root, "Crosshair", Center, V(0, 0), V(12, 12));
        Crosshair = Panel(cross, Color.White, 0, ImageShape.Circle);
        Crosshair.RaycastTarget = false;
        Crosshair.Enabled = false;
        var ring = Rect(Root, "CrosshairRing", Center, V(0, 0), V(12, 12));
        CrosshairRing = Panel(ring, Color.White, 0, ImageShape.Circle);
        CrosshairRing.RaycastTarget = false;
        var arms = Rect(Root, "CrosshairArms", Center, V(0, 0), V(34, 34));
        var armsText = arms.AddComponent<Text>();
        armsText.Value = "+";
        armsText.FontSize = 40;
        armsText.Color = new Color(1, 1, 1, 0.85f);
        CrosshairArms = arms;
        // Beside the ring, clear of it at its largest.
        AimDistance = Label(Root, "AimDistance", "", 24, Center, V(34, 0), V(90, 32), TextAlign.Left, Color.White);
        AimDistance.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        AimDistance.GameObject.SetActive(false);
        var style = Root.AddComponent<CrosshairStyle>();
        style.crosshair = Crosshair;
        style.ring = CrosshairRing;
        style.crossArms = arms;
        style.distance = AimDistance;
        TargetLabel = Label(Root, "InteractionName", "", 28, Center, V(0, 62), V(400, 40), TextAlign.Center, Color.White);
        TargetLabel.GameObject.SetActive(false);
        // Narrow enough to leave the top bar its room at the largest interface size.
        PickLabel = Label(Root, "PickedItemText", "", 28, Top, V(0, 30), V(300, 40), TextAlign.Center, Gold);
    }

    /// <summary>Top row: back, retry and save on the left, the coins on the right; each names its key, as the stalls' answers do.</summary>
    private void BuildTopBar()
    {
        MenuButton = TopBarButton(Root, "MenuButton", "Menu", 24, GameAction.Menu);
        RetryButton = TopBarButton(Root, "RetryButton", "Retry", 24 + TopBarPitch, GameAction.Retry);
        SaveButton = TopBarButton(Root, "SaveButton", "Save", 24 + 2 * TopBarPitch, GameAction.Save);
        On(MenuButton, GameAction.Menu);
        On(RetryButton, GameAction.Retry);
        On(SaveButton, GameAction.Save);
        Coins = CompactCoinCounter(Root, "CoinCounter", out CoinBox);
    }

    /// <summary>The energy and bag gauges at the bottom left.</summary>
    private void BuildGauges()
    {
        var energy = Rect(Root, "EnergyBar", BottomLeft, V(24, -24), V(400, 48), BottomLeft);
        Panel(energy, PanelDark, 24);
        Label(energy, "EnergyIcon", "⚡", 32, new Vector2(0, 0.5f), V(10, 0), V(40, 40), TextAlign.Center, Gold).Shadow = false;
        var energyBack = Rect(energy, "EnergyBack", new Vector2(1, 0.5f), V(-14, 0), V(326, 24), new Vector2(1, 0.5f));
        Panel(energyBack, new Color(0, 0, 0, 0.45f), 12);
        var energyFillObj = Fill(energyBack, "barFill", 3);
        EnergyFill = Panel(energyFillObj, Color.FromRgb(0x6BD45F), 9);
        EnergyFill.FillEnabled = true;
        energy.AddComponent<EnergyColour>().fill = EnergyFill;
        EnergyBox = energy;

        var bag = Rect(Root, "BagGauge", BottomLeft, V(24, -84), V(400, 48), BottomLeft);
        Panel(bag, PanelDark, 24);
        var bagIcon = Rect(bag, "BagIcon", new Vector2(0, 0.5f), V(10, 0), V(36, 36), new Vector2(0, 0.5f));
        Panel(bagIcon, Color.FromRgb(0x9B5DE5), 0, ImageShape.Circle);
        var bagBack = Rect(bag, "BagBack", new Vector2(0, 0.5f), V(56, 0), V(150, 22), new Vector2(0, 0.5f));
        Panel(bagBack, new Color(0, 0, 0, 0.45f), 11);
        GemFill = Panel(Fill(bagBack, "gemFillImage", 3), Color.FromRgb(0xC77DFF), 8);
        GemFill.FillEnabled = true;
        GemFill.FillAmount = 0f;
        CounterStone = Label(bag, "counterStone", "0 x $50", 24, new Vector2(0, 0.5f), V(216, 0), V(104, 36), TextAlign.Left, Color.White);
        TotalStone = Label(bag, "totalcountstone", "$0", 24, new Vector2(1, 0.5f), V(-14, 0), V(70, 36), TextAlign.Right, Gold);
        BagBox = bag;
    }

    /// <summary>The touch layout's round controls on the right: dig, pick, drill, throw and the jetpack.</summary>
    private void BuildRoundButtons()
    {
        DigButton = RoundButton(Root, "DigButton", "DIG", BottomRight, V(-24, -24), 180, () => { }, Orange);
        DigButton.GameObject.GetComponentInChildren<Text>()!.FontSize = 52;
        On(DigButton, GameAction.Dig);
        PickButton = RoundButton(Root, "ItemPikBtn", "PICK", BottomRight, V(-218, -24), 130, () => { }, Teal);
        PickButton.GameObject.GetComponentInChildren<Text>()!.FontSize = 34;
        On(PickButton, GameAction.Pick);
        PickButton.GameObject.SetActive(false);
        DrillButton = RoundButton(Root, "DrillBtn", "DRILL", BottomRight, V(-24, -24), 180, () => { }, Color.FromRgb(0x4C8BF5));
        DrillButton.GameObject.GetComponentInChildren<Text>()!.FontSize = 40;
        On(DrillButton, GameAction.Drill);
        DrillButton.GameObject.SetActive(false);
        ThrowButton = RoundButton(Root, "dynamitebtn", "THROW", BottomRight, V(-24, -24), 180, () => { }, Danger);
        ThrowButton.GameObject.GetComponentInChildren<Text>()!.FontSize = 36;
        On(ThrowButton, GameAction.Throw);
        ThrowButton.GameObject.SetActive(false);
        var jet = Rect(Root, "JetpackButton", BottomRight, V(-24, -218), V(150, 90), BottomRight);
        Panel(jet, Color.FromRgb(0x3A86FF), 34).Outline = new Color(1, 1, 1, 0.35f);
        FillLabel(jet, "JetpackText", "JET ▲", 32);
        JetButton = jet.AddComponent<HoldButton>();
        foreach (var go in new[] { DigButton.GameObject, PickButton.GameObject, DrillButton.GameObject, ThrowButton.GameObject, jet }) Touch(go);
    }

    /// <summary>The drill's bar, shown while the drill runs.</summary>
    private void BuildDrillBar()
    {
        var drillBarBox = Rect(Root, "DrillBar", Bottom, V(0, -96), V(400, 48), Bottom);
        Panel(drillBarBox, PanelDark, 24);
        Label(drillBarBox, "DrillBarLabel", "DRILLING", 22, new Vector2(0, 0.5f), V(16, 0), V(110, 36), TextAlign.Left, Color.White);
        var drillBack = Rect(drillBarBox, "DrillBack", new Vector2(1, 0.5f), V(-14, 0), V(250, 22), new Vector2(1, 0.5f));
        Panel(drillBack, new Color(0, 0, 0, 0.45f), 11);
        DrillBar = Panel(Fill(drillBack, "DrillFill", 3), Color.FromRgb(0x4C8BF5), 8);
        DrillBar.FillEnabled = true;
        DrillBar.FillAmount = 1f;
        var runner = drillBarBox.AddComponent<DrillBarRunner>();
        runner.bar = DrillBar;
        // The digger shows and hides the bar's own object; its box follows.
        DrillBar.GameObject.SetActive(false);
        drillBarBox.SetActive(false);
        var sync = Root.AddComponent<BarVisibility>();
        sync.bar = DrillBar;
        sync.box = drillBarBox;
        DrillBarBox = drillBarBox;
    }

    /// <summary>Tool offers: round buttons on the left in the touch layout; keys on the desktop.</summary>
    private void BuildToolOffers()
    {
        DrillOfferButton = Button(Root, "DrillOfferButton", "Drill", TopLeft, V(24, 110), V(160, 72), () => { }, Color.FromRgb(0x4C8BF5), 30);
        DynamiteOfferButton = Button(Root, "DynamiteOfferButton", "Dynamite", TopLeft, V(24, 196), V(160, 72), () => { }, Danger, 28);
        On(DrillOfferButton, GameAction.Drill);
        On(DynamiteOfferButton, GameAction.Throw);
        Touch(DrillOfferButton.GameObject);
        Touch(DynamiteOfferButton.GameObject);
    }

    /// <summary>Messages, one row each, between the top row and the crosshair.</summary>
    private void BuildMessages()
    {
        BagFullWarning = Message(Root, "warningText", "Your bag is full! Sell your gems at the market.", Orange, 80);
        OutOfEnergy = Message(Root, "messageWaring", "Out of energy! Refill at the energy station.", Danger, 156);
        NotEnoughCoins = Message(Root, "messageWater", "Not enough coins: a refill costs 10.", Danger, 232);
    }

    /// <summary>Stall panels, opened by their zones: at the side, clear of the crosshair. Walking past one never takes the view: its keys answer at once, and its mouse is the player's to ask for.</summary>
    private void BuildStalls()
    {
        MarketPanel = Card(Root, "storePanel", "Market", V(StallWidth, 250), out var market);
        Label(market, "MarketBody", "Gems fetch $50 each.", 26, Top, V(0, 82), V(StallWidth - 30, 40), TextAlign.Center, Ink).Shadow = false;
        var sell = AnswerButton(market, "SellButton", "Sell the bag", Bottom, V(0, -28), V(StallWidth - 40, 80), Teal, GameAction.Sell);
        On(sell, GameAction.Sell);
        Answers(MarketPanel, sell, keepsView: true, GameActions.Market);

        RefillPanel = Card(Root, "boastButton", "Energy station", V(StallWidth, 280), out var refill);
        var paid = AnswerButton(refill, "PaidRefillButton", "Refill: 10 coins", Top, V(0, 86), V(StallWidth - 40, 76), Orange, GameAction.RefillPaid);
        On(paid, GameAction.RefillPaid);
        var free = AnswerButton(refill, "FreeRefillButton", "Free refill", Top, V(0, 176), V(StallWidth - 40, 76), Teal, GameAction.RefillFree);
        On(free, GameAction.RefillFree);
        Answers(RefillPanel, paid, keepsView: true, GameActions.EnergyStation);

        ShovelPanel = Card(Root, "shovel_Shop", "Shovel stand", V(StallWidth, 250), out var shovel);
        Label(shovel, "ShovelBody", "Try another shovel for free.", 26, Top, V(0, 82), V(StallWidth - 30, 40), TextAlign.Center, Ink).Shadow = false;
        var randomShovel = AnswerButton(shovel, "RandomShovelButton", "Random shovel", Bottom, V(0, -28), V(StallWidth - 40, 80), Teal, GameAction.ChangeShovel);
        On(randomShovel, GameAction.ChangeShovel);
        Answers(ShovelPanel, randomShovel, keepsView: true, GameActions.ShovelStand);
    }

    /// <summary>The environment panel: the sky chooser's dialog.</summary>
    private void BuildEnvironmentPanel()
    {
        EnvironmentPanel = Fill(DialogRoot, "select_Env");
        Panel(EnvironmentPanel, Shade, 0, ImageShape.Rectangle);
        // The sky chooser lives on the always-shown Root so it applies the stored sky when the dig site starts.
        var sky = Root.AddComponent<SkyBox_Change>();
        sky.skyboxes = Art.Skies.All();
        var envClose = SkyPanel.Build(EnvironmentPanel, () => { }, sky);
        var envCloseButton = envClose.Transform.Find("SkyCloseButton")!.GameObject.GetComponent<Button>()!;
        bindings.Add((envCloseButton, (_, d) => d.SelectPanelOff()));
        var envAnswer = Answers(EnvironmentPanel, envCloseButton);
        envAnswer.OnClose = () => envCloseButton.Click();
        EnvironmentPanel.SetActive(false);
    }

    /// <summary>The drill's and the dynamite's offer dialogs.</summary>
    private void BuildOfferDialogs()
    {
        DrillPanel = Offer(DialogRoot, "drill_Panel", "Drill machine", "Bores straight down for 8 seconds.", "Take the drill", GameAction.Drill, out var takeDrill);
        On(takeDrill, GameAction.Drill);
        DynamitePanel = Offer(DialogRoot, "dynamite_panel", "Dynamite", "Throw it and blast a crater.", "Take a stick", GameAction.Throw, out var takeStick);
        On(takeStick, GameAction.Throw);
    }

    /// <summary>Coins from a sale fly into the counter; the desktop's key hints sit at the bottom right.</summary>
    private void BuildCashAndKeyHints()
    {
        ShopCash.Build(Root, ShopLook.CounterCoin(Coins));

        var hints = Rect(Root, "KeyHints", BottomRight, V(-24, -24), V(KeyHintBar.Width, 300), BottomRight);
        KeyHints = hints.AddComponent<KeyHintBar>();
        KeyHints.Build();
    }

    /// <summary>The loading cover, on the dialogs' canvas.</summary>
    private void BuildLoadingPanel()
    {
        LoadingPanel = Fill(DialogRoot, "loadingPanel");
        var lbg = Panel(LoadingPanel, Color.FromRgb(0x24303C), 0, ImageShape.Rectangle);
        lbg.GradientBottom = Color.FromRgb(0x0E1318);
        Label(LoadingPanel, "LoadingTitle", "Loading…", 90, Center, V(0, 0), V(1200, 130), TextAlign.Center, Sand);
        LoadingPanel.SetActive(false);
    }

    /// <summary>The blast's white flash over the whole screen.</summary>
    private void BuildFlash()
    {
        var flash = Fill(Root, "Flash");
        Flash = Panel(flash, new Color(1, 1, 1, 0), 0, ImageShape.Rectangle);
        Flash.RaycastTarget = false;
        flash.SetActive(false);
    }

    private static void Answer(GameObject panel, PlayerActions actions, GameAction action, Action answer) =>
        panel.GetComponent<AnswerPanel>()!.Answers(actions, action, answer);

    private void Touch(GameObject go)
    {
        go.AddComponent<CanvasGroup>();
        TouchControls.Add(go);
    }

    private static AnswerPanel Answers(GameObject panel, Button defaultButton, bool keepsView = false, ActionScope scope = default)
    {
        var a = panel.AddComponent<AnswerPanel>();
        a.DefaultButton = defaultButton;
        a.KeepsView = keepsView;
        a.Scope = scope;
        return a;
    }

    /// <summary>A panel's answer: its caption and, on the desktop, the key that gives the same answer.</summary>
    private static Button AnswerButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Color colour, GameAction action)
    {
        var b = Button(parent, name, "", anchor, pos, size, () => { }, colour, 30);
        // The caption ends short of the key cap (84 wide, 12 in from the right) whatever it says.
        Label(b.GameObject, name + "Text", caption, 30, new Vector2(0, 0.5f), V(20, 0), V(size.X - 20 - 96 - 6, size.Y - 12), TextAlign.Left, Color.White)
            .GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        var chip = KeyChip.Build(b.GameObject, name + "Key", action, new Vector2(1, 0.5f), V(-12, 0), new Vector2(1, 0.5f));
        chip.GameObject.GetComponent<RectTransform>()!.SizeDelta = V(84, 40);
        return b;
    }

    private const float TopBarWidth = 150;
    private const float TopBarPitch = TopBarWidth + 6;

    /// <summary>A top-bar control: its caption at the left, the key that does the same at the right.</summary>
    private static Button TopBarButton(GameObject canvas, string name, string caption, float x, GameAction action)
    {
        var b = Button(canvas, name, "", TopLeft, V(x, 24), V(TopBarWidth, 56), () => { }, PanelDark, 26);
        Label(b.GameObject, name + "Text", caption, 24, new Vector2(0, 0.5f), V(12, 0), V(TopBarWidth - 12 - 56 - 4, 48), TextAlign.Left, Color.White)
            .GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        var chip = KeyChip.Build(b.GameObject, name + "Key", action, new Vector2(1, 0.5f), V(-6, 0), new Vector2(1, 0.5f), 30);
        chip.GameObject.GetComponent<RectTransform>()!.SizeDelta = V(50, 30);
        return b;
    }

    private static Text CompactCoinCounter(GameObject parent, string name, out GameObject box)
    {
        box = Rect(parent, name, TopRight, V(-24, 24), V(220, 56), TopRight);
        Panel(box, PanelDark, 28);
        var coin = Rect(box, name + "Coin", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
        Panel(coin, Gold, 0, ImageShape.Circle).Outline = Orange;
        var inner = Rect(coin, name + "CoinMark", Center, Vector2.Zero, new Vector2(20, 20));
        Panel(inner, Orange.WithAlpha(0.8f), 0, ImageShape.Ring).CornerRadius = 4;
        return Label(box, name + "Text", " 0", 34, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(150, 48), TextAlign.Right, Gold);
    }

    private static GameObject Message(GameObject canvas, string name, string text, Color color, float top)
    {
        var go = Rect(canvas, name, Top, V(0, top), V(400, 68), Top);
        Panel(go, color.WithAlpha(0.94f), 20);
        var label = FillLabel(go, name + "Text", text, 24, TextAlign.Center, Color.White, 8);
        label.Wrap = true;
        go.SetActive(false);
        return go;
    }

    private static GameObject Card(GameObject canvas, string name, string title, Vector2 size, out GameObject card)
    {
        var root = Rect(canvas, name, TopLeft, V(24, 100), size, TopLeft);
        Panel(root, PanelLight, 28);
        Label(root, name + "Title", title, 38, Top, V(0, 20), V(size.X - 40, 52), TextAlign.Center, Ink);
        root.SetActive(false);
        card = root;
        return root;
    }

    private static GameObject Offer(GameObject canvas, string name, string title, string body, string take, GameAction action, out Button takeButton)
    {
        var panel = Fill(canvas, name);
        Panel(panel, Shade, 0, ImageShape.Rectangle);
        var card = Rect(panel, name + "Card", Center, V(0, 0), V(820, 520));
        Panel(card, PanelLight, 40);
        Label(card, name + "Title", title, 60, Top, V(0, 40), V(760, 80), TextAlign.Center, Ink);
        Label(card, name + "Body", body, 36, Top, V(0, 150), V(740, 60), TextAlign.Center, Ink.WithAlpha(0.85f)).Shadow = false;
        takeButton = AnswerButton(card, name + "TakeButton", take, Bottom, V(-150, -50), V(420, 110), Teal, action);
        var close = Button(card, name + "CloseButton", "Close", Bottom, V(220, -50), V(220, 110), () => panel.SetActive(false), new Color(0.3f, 0.35f, 0.42f, 1f), 36);
        var answer = Answers(panel, takeButton);
        answer.OnClose = () => close.Click();
        panel.SetActive(false);
        return panel;
    }
}
