/*
 * Builds the dig site's screen in code and joins it to the game in two steps. Build lays the
 * controls out under one canvas and returns a DigSiteHud whose fields hand the images, labels and
 * panels to other code. Buttons that need a manager get empty click actions and a queued one,
 * because Build has no manager yet; Bind receives the managers and attaches the queue. So Build
 * comes first, then Bind, and DigSiteFeedback.Wire also needs a built HUD for Root, EnergyFill and
 * BagFullWarning. The small components at the end copy state to the drill box, energy colour and
 * joystick knob each frame.
 */
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using DigSite.Script;
using static DigSite.Scenes.UiKit;

namespace DigSite.Scenes;

/// <summary>The dig site's screen: crosshair, labels, energy and bag gauges, coin counter, controls, messages and panels.</summary>
public sealed class DigSiteHud
{
    public GameObject Root = null!;
    /// <summary>
    /// Its colour is read as state, not just shown: CrosshairStyle takes green above 0.9 with red
    /// below 0.1 to mean that a dig will land. Recolouring it for looks would also change the ring,
    /// the cross and the distance text.
    /// </summary>
    public Image Crosshair = null!;
    public Text TargetLabel = null!;
    public Text PickLabel = null!;
    public Image EnergyFill = null!;
    public Image GemFill = null!;
    public Text CounterStone = null!;
    public Text TotalStone = null!;
    public Text Coins = null!;
    public Button DigButton = null!;
    public Button PickButton = null!;
    public Button DrillButton = null!;
    public Button ThrowButton = null!;
    public HoldButton JetButton = null!;
    /// <summary>
    /// The active flag of this image's own object says whether the drill bar is wanted;
    /// BarVisibility copies it to the surrounding box. Show or hide this object, not the box, which
    /// is overwritten each frame.
    /// </summary>
    public Image DrillBar = null!;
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

    /// <summary>
    /// Actions waiting for Bind, each with its button. They take both managers, and an action that
    /// needs just one discards the other.
    /// </summary>
    private readonly List<(Button Button, Action<GameManager, PlayerDigger> Bind)> bindings = [];
    /// <summary>
    /// Kept apart from bindings because these actions need the TerrainSaveSystem, which the other
    /// delegate type does not carry.
    /// </summary>
    private readonly List<(Button Button, Action<TerrainSaveSystem> Bind)> saveBindings = [];

    /// <summary>
    /// Attaches nothing yet: until Bind runs, a click on the button reaches only the empty action
    /// it was built with.
    /// </summary>
    private void On(Button b, Action<GameManager, PlayerDigger> bind) => bindings.Add((b, bind));

    /// <summary>Binds the controls to the managers' operations, as the scene's designer wires them.</summary>
    public void Bind(GameManager gm, PlayerDigger digger, TerrainSaveSystem save)
    {
        // Each pass of the loop has its own b and bind, so each listener keeps the right action.
        // The lists are not emptied afterwards, so call Bind once per HUD; a second call would add
        // the listeners again and one press would act twice.
        foreach (var (b, bind) in bindings) b.AddListener(() => bind(gm, digger));
        foreach (var (b, bind) in saveBindings) b.AddListener(() => bind(save));
        // The jet is held, not clicked, so both edges matter: the press sends true and the release
        // sends false. With the release left out, nothing here would tell the digger to stop.
        JetButton.Down += () => digger.JetStatus(true);
        JetButton.Up += () => digger.JetStatus(false);
    }

    /// <summary>
    /// The order of creation matters, since later children are drawn over earlier ones: the touch
    /// areas come first, the loading panel and the flash last. Insert a new control where it should
    /// sit in that stack.
    /// </summary>
    public static DigSiteHud Build(GameRuntime rt)
    {
        var h = new DigSiteHud();
        var canvas = Canvas(rt, "HudCanvas");
        h.Root = canvas;

        // Touch-style controls sit under everything else.
        var look = Rect(canvas, "LookArea", TopRight, V(0, 0), V(960, 1080), TopRight);
        Panel(look, Color.Clear, 0, ImageShape.Rectangle).RaycastTarget = false;
        h.LookArea = look.AddComponent<DragArea>();
        var stick = Rect(canvas, "Joystick", BottomLeft, V(70, -70), V(260, 260), BottomLeft);
        Panel(stick, new Color(1, 1, 1, 0.12f), 0, ImageShape.Circle).Outline = new Color(1, 1, 1, 0.3f);
        var knob = Rect(stick, "JoystickKnob", Center, V(0, 0), V(110, 110));
        Panel(knob, new Color(1, 1, 1, 0.28f), 0, ImageShape.Circle).RaycastTarget = false;
        h.Joystick = stick.AddComponent<DragArea>();
        // Sets the stick apart from LookArea, which uses the same DragArea component without this
        // flag.
        h.Joystick.IsJoystick = true;
        stick.AddComponent<JoystickKnob>().Set(h.Joystick, knob.GetComponent<RectTransform>()!);

        // Crosshair with its shape cue.
        var cross = Rect(canvas, "Crosshair", Center, V(0, 0), V(12, 12));
        // White has red at 1 as well as green, so CrosshairStyle starts in its off-target state, a
        // dot with the cross, until the colour turns green.
        h.Crosshair = Panel(cross, Color.White, 0, ImageShape.Circle);
        h.Crosshair.RaycastTarget = false;
        var arms = Rect(canvas, "CrosshairArms", Center, V(0, 0), V(34, 34));
        var armsText = arms.AddComponent<Text>();
        armsText.Value = "+";
        armsText.FontSize = 40;
        armsText.Color = new Color(1, 1, 1, 0.85f);
        // Its LateUpdate uses crosshair, ring and crossArms without a null check, so all three
        // must be set before its first frame; only distance may stay null.
        var style = canvas.AddComponent<CrosshairStyle>();
        style.crosshair = h.Crosshair;
        style.crossArms = arms;
        h.TargetLabel = Label(canvas, "InteractionName", "", 34, Center, V(0, 62), V(700, 50), TextAlign.Center, Color.White);
        h.TargetLabel.GameObject.SetActive(false);
        // Stays active with an empty text, unlike TargetLabel, so setting its Value is enough to
        // show a message.
        h.PickLabel = Label(canvas, "PickedItemText", "", 36, Top, V(0, 150), V(900, 56), TextAlign.Center, Gold);

        // Top bar: back, retry, energy, bag, coins.
        var back = Button(canvas, "MenuButton", "Menu", TopLeft, V(30, 36), V(150, 80), () => { }, PanelDark, 32);
        var retry = Button(canvas, "RetryButton", "Retry", TopLeft, V(190, 36), V(150, 80), () => { }, PanelDark, 32);
        var save = Button(canvas, "SaveButton", "Save", TopLeft, V(350, 36), V(150, 80), () => { }, PanelDark, 32);
        h.On(back, (gm, _) => gm.Main_Menu());
        h.On(retry, (gm, _) => gm.RetryGame());
        h.saveBindings.Add((save, s => s.SaveTerrain()));

        var energy = Rect(canvas, "EnergyBar", Top, V(-240, 40), V(440, 70));
        Panel(energy, PanelDark, 35);
        Label(energy, "EnergyIcon", "⚡", 44, new Vector2(0, 0.5f), V(14, 0), V(60, 60), TextAlign.Center, Gold).Shadow = false;
        // DigSiteFeedback.Wire climbs two parents from EnergyFill, through this object to
        // EnergyBar, and expects an Image there for the low-energy frame. Another layer between
        // them, or one fewer, would hand it the wrong object.
        var energyBack = Rect(energy, "EnergyBack", new Vector2(1, 0.5f), V(-18, 0), V(340, 34), new Vector2(1, 0.5f));
        Panel(energyBack, new Color(0, 0, 0, 0.45f), 17);
        var energyFillObj = Fill(energyBack, "barFill", 4);
        h.EnergyFill = Panel(energyFillObj, Color.FromRgb(0x6BD45F), 13);
        h.EnergyFill.FillEnabled = true;
        energy.AddComponent<EnergyColour>().fill = h.EnergyFill;

        var bag = Rect(canvas, "BagGauge", Top, V(270, 40), V(540, 70));
        Panel(bag, PanelDark, 35);
        var bagIcon = Rect(bag, "BagIcon", new Vector2(0, 0.5f), V(14, 0), V(56, 56), new Vector2(0, 0.5f));
        Panel(bagIcon, Color.FromRgb(0x9B5DE5), 0, ImageShape.Circle);
        var bagBack = Rect(bag, "BagBack", new Vector2(0, 0.5f), V(84, 0), V(220, 30), new Vector2(0, 0.5f));
        Panel(bagBack, new Color(0, 0, 0, 0.45f), 15);
        h.GemFill = Panel(Fill(bagBack, "gemFillImage", 4), Color.FromRgb(0xC77DFF), 11);
        h.GemFill.FillEnabled = true;
        h.GemFill.FillAmount = 0f;
        // The $50 here is only starting text, and the market card repeats it. Editing either
        // string changes no price.
        h.CounterStone = Label(bag, "counterStone", "0 x $50", 32, new Vector2(0, 0.5f), V(318, 0), V(140, 50), TextAlign.Left, Color.White);
        h.TotalStone = Label(bag, "totalcountstone", "$0", 32, new Vector2(1, 0.5f), V(-20, 0), V(110, 50), TextAlign.Right, Gold);
        h.Coins = CoinCounter(canvas, "CoinCounter", TopRight, V(-40, 36));

        // Right-hand controls.
        h.DigButton = RoundButton(canvas, "DigButton", "DIG", BottomRight, V(-90, -90), 230, () => { }, Orange);
        h.DigButton.GameObject.GetComponentInChildren<Text>()!.FontSize = 64;
        h.On(h.DigButton, (_, d) => d.DigGround());
        h.PickButton = RoundButton(canvas, "ItemPikBtn", "PICK", BottomRight, V(-360, -120), 160, () => { }, Teal);
        h.PickButton.GameObject.GetComponentInChildren<Text>()!.FontSize = 42;
        h.On(h.PickButton, (_, d) => d.PickItem());
        h.PickButton.GameObject.SetActive(false);
        h.DrillButton = RoundButton(canvas, "DrillBtn", "DRILL", BottomRight, V(-90, -90), 230, () => { }, Color.FromRgb(0x4C8BF5));
        h.On(h.DrillButton, (_, d) => d.DrillDigFunction());
        h.DrillButton.GameObject.SetActive(false);
        h.ThrowButton = RoundButton(canvas, "dynamitebtn", "THROW", BottomRight, V(-90, -90), 230, () => { }, Danger);
        h.On(h.ThrowButton, (_, d) => d.DynamiteBtnFunction());
        h.ThrowButton.GameObject.SetActive(false);
        var jet = Rect(canvas, "JetpackButton", BottomRight, V(-110, -360), V(190, 110));
        Panel(jet, Color.FromRgb(0x3A86FF), 40).Outline = new Color(1, 1, 1, 0.35f);
        FillLabel(jet, "JetpackText", "JET ▲", 40);
        h.JetButton = jet.AddComponent<HoldButton>();
        h.JetButton.Shortcut = Key.None;

        var drillBarBox = Rect(canvas, "DrillBar", Bottom, V(0, -60), V(700, 54));
        Panel(drillBarBox, PanelDark, 27);
        Label(drillBarBox, "DrillBarLabel", "DRILLING", 28, new Vector2(0, 0.5f), V(20, 0), V(170, 44), TextAlign.Left, Color.White);
        var drillBack = Rect(drillBarBox, "DrillBack", new Vector2(1, 0.5f), V(-16, 0), V(480, 28), new Vector2(1, 0.5f));
        Panel(drillBack, new Color(0, 0, 0, 0.45f), 14);
        h.DrillBar = Panel(Fill(drillBack, "DrillFill", 4), Color.FromRgb(0x4C8BF5), 10);
        h.DrillBar.FillEnabled = true;
        // Starts full because DrillBarRunner only lowers the fill and does nothing once it is
        // zero. A further run needs the fill set back to 1 first.
        h.DrillBar.FillAmount = 1f;
        // Its default of 8 seconds is kept here, and the drill offer's text below promises the
        // same 8 seconds; change the two together.
        var runner = drillBarBox.AddComponent<DrillBarRunner>();
        runner.bar = h.DrillBar;
        // The digger shows and hides the bar's own object; its box follows.
        h.DrillBar.GameObject.SetActive(false);
        drillBarBox.SetActive(false);
        // Sits on the canvas rather than on the box it controls. The box is inactive between runs,
        // and a component on it would not get the Update that has to show it again.
        var sync = canvas.AddComponent<BarVisibility>();
        sync.bar = h.DrillBar;
        sync.box = drillBarBox;

        // Tool offers on the left.
        var drillOffer = Button(canvas, "DrillOfferButton", "Drill", new Vector2(0, 0.5f), V(40, -90), V(200, 90), () => { }, Color.FromRgb(0x4C8BF5), 36);
        var dynamiteOffer = Button(canvas, "DynamiteOfferButton", "Dynamite", new Vector2(0, 0.5f), V(40, 20), V(200, 90), () => { }, Danger, 32);

        // Messages.
        h.OutOfEnergy = Message(canvas, "messageWaring", "Out of energy! Refill at the energy station.", Danger);
        // The cost of 10 is written out here and again on the paid refill button; both are plain
        // text and must be kept alike by hand.
        h.NotEnoughCoins = Message(canvas, "messageWater", "Not enough coins: a refill costs 10.", Danger);
        h.BagFullWarning = Message(canvas, "warningText", "Your bag is full! Sell your gems at the market.", Orange);

        // Panels opened by zones and controls.
        h.MarketPanel = Card(canvas, "storePanel", "Market", V(620, 420), out var market);
        Label(market, "MarketBody", "Gems fetch $50 each.", 34, Top, V(0, 120), V(560, 50), TextAlign.Center, Ink).Shadow = false;
        var sell = Button(market, "SellButton", "Sell the bag", Bottom, V(0, -50), V(420, 110), () => { }, Teal, 44, Key.Enter);
        h.On(sell, (gm, _) => gm.SellGemsAndAdd());

        h.RefillPanel = Card(canvas, "boastButton", "Energy station", V(700, 420), out var refill);
        var paid = Button(refill, "PaidRefillButton", "Refill: 10 coins", Top, V(0, 130), V(560, 100), () => { }, Orange, 40, Key.R);
        h.On(paid, (_, d) => d.EnergyBoastFill());
        var free = Button(refill, "FreeRefillButton", "Free refill", Top, V(0, 250), V(560, 100), () => { }, Teal, 40, Key.F);
        h.On(free, (_, d) => d.WatchVideoGetEnergy());

        h.ShovelPanel = Card(canvas, "shovel_Shop", "Shovel stand", V(700, 420), out var shovel);
        Label(shovel, "ShovelBody", "Try another shovel for free.", 34, Top, V(0, 120), V(600, 50), TextAlign.Center, Ink).Shadow = false;
        var randomShovel = Button(shovel, "RandomShovelButton", "Random shovel", Bottom, V(0, -50), V(460, 110), () => { }, Teal, 42);
        h.On(randomShovel, (gm, _) => gm.WatchVideoChangeShovel());

        h.EnvironmentPanel = Fill(canvas, "select_Env");
        Panel(h.EnvironmentPanel, Shade, 0, ImageShape.Rectangle);
        // The sky chooser lives on the always-shown canvas so it applies the stored sky when the dig site starts.
        var sky = canvas.AddComponent<SkyBox_Change>();
        sky.skyboxes = Art.Skies.All();
        var envClose = SkyPanel.Build(h.EnvironmentPanel, () => { }, sky);
        // Looks the button up by name in what SkyPanel.Build returns. The lookup is not checked,
        // so renaming SkyCloseButton there makes Build throw here.
        var envCloseButton = envClose.Transform.Find("SkyCloseButton")!.GameObject.GetComponent<Button>()!;
        h.On(envCloseButton, (_, d) => d.SelectPanelOff());
        h.EnvironmentPanel.SetActive(false);

        h.DrillPanel = Offer(canvas, "drill_Panel", "Drill machine", "Bores straight down for 8 seconds.", "Take the drill", out var takeDrill);
        h.On(takeDrill, (_, d) => d.ShowRewardDrillMachine());
        h.DynamitePanel = Offer(canvas, "dynamite_panel", "Dynamite", "Throw it and blast a crater.", "Take a stick", out var takeStick);
        h.On(takeStick, (_, d) => d.ShowRewardDynamite());
        // Opening an offer only shows a panel and needs no manager, so it is attached at once
        // instead of being queued with On.
        drillOffer.AddListener(() => h.DrillPanel.SetActive(true));
        dynamiteOffer.AddListener(() => h.DynamitePanel.SetActive(true));

        // Coins from a sale fly into the counter.
        ShopCash.Build(canvas, ShopLook.CounterCoin(h.Coins));

        h.LoadingPanel = Fill(canvas, "loadingPanel");
        var lbg = Panel(h.LoadingPanel, Color.FromRgb(0x24303C), 0, ImageShape.Rectangle);
        lbg.GradientBottom = Color.FromRgb(0x0E1318);
        Label(h.LoadingPanel, "LoadingTitle", "Loading…", 90, Center, V(0, 0), V(1200, 130), TextAlign.Center, Sand);
        h.LoadingPanel.SetActive(false);

        var flash = Fill(canvas, "Flash");
        h.Flash = Panel(flash, new Color(1, 1, 1, 0), 0, ImageShape.Rectangle);
        // The flash stretches over the whole canvas and lies on top, so as a raycast target it
        // would catch presses meant for the controls beneath while it shows.
        h.Flash.RaycastTarget = false;
        flash.SetActive(false);
        return h;
    }

    private static GameObject Message(GameObject canvas, string name, string text, Color color)
    {
        var go = Rect(canvas, name, Center, V(0, -230), V(1100, 110));
        Panel(go, color.WithAlpha(0.92f), 30);
        FillLabel(go, name + "Text", text, 42, TextAlign.Center, Color.White, 10);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Returns the same object twice, as the result and as card, so that a caller can store the
    /// panel in a field and still add children through a short local name. The card starts hidden,
    /// and children added later stay hidden with it. Unlike Offer, it puts no shade over the rest
    /// of the screen.
    /// </summary>
    private static GameObject Card(GameObject canvas, string name, string title, Vector2 size, out GameObject card)
    {
        var root = Rect(canvas, name, new Vector2(0.5f, 1f), V(0, -330), size, new Vector2(0.5f, 1f));
        Panel(root, PanelLight, 36);
        // Leaves 60 units of the card's width free around the title: a card 620 wide gets a title
        // 560 wide.
        Label(root, name + "Title", title, 52, Top, V(0, 30), V(size.X - 60, 70), TextAlign.Center, Ink);
        root.SetActive(false);
        card = root;
        return root;
    }

    /// <summary>
    /// Builds a shade over the whole canvas with the card as its child, and returns the shade, so
    /// one SetActive shows or hides both. The take button goes back to the caller, who queues its
    /// action with On.
    /// </summary>
    private static GameObject Offer(GameObject canvas, string name, string title, string body, string take, out Button takeButton)
    {
        var panel = Fill(canvas, name);
        Panel(panel, Shade, 0, ImageShape.Rectangle);
        var card = Rect(panel, name + "Card", Center, V(0, 0), V(820, 520));
        Panel(card, PanelLight, 40);
        Label(card, name + "Title", title, 60, Top, V(0, 40), V(760, 80), TextAlign.Center, Ink);
        Label(card, name + "Body", body, 36, Top, V(0, 150), V(740, 60), TextAlign.Center, Ink.WithAlpha(0.85f)).Shadow = false;
        takeButton = Button(card, name + "TakeButton", take, Bottom, V(-150, -50), V(380, 110), () => { }, Teal, 40, Key.Enter);
        // Closing only hides the panel and tells the digger nothing, so it works without Bind.
        Button(card, name + "CloseButton", "Close", Bottom, V(210, -50), V(240, 110), () => panel.SetActive(false), new Color(0.3f, 0.35f, 0.42f, 0.95f), 36, Key.Backspace);
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>The drill bar's box shows exactly while its bar is shown: the digger shows and hides the bar's object.</summary>
public sealed class BarVisibility : Component
{
    public Image bar = null!;
    public GameObject box = null!;

    /// <summary>
    /// Reads ActiveSelf, not ActiveInHierarchy: the bar lies inside the box, so with the box hidden
    /// the latter would be false even after the digger shows the bar, and the box would never open.
    /// </summary>
    protected override void Update() => box.SetActive(bar.GameObject.ActiveSelf);
    /// <summary>
    /// Repeats the copy so that a change made after this component's Update still reaches the box
    /// in the same frame.
    /// </summary>
    protected override void LateUpdate() => box.SetActive(bar.GameObject.ActiveSelf);
}

/// <summary>Tints the energy bar as it runs low.</summary>
public sealed class EnergyColour : Component
{
    public Image fill = null!;

    protected override void Update()
    {
        var f = fill.FillAmount;
        // Both limits belong to the lower band: 0.51 is green, exactly 0.5 is amber, and exactly
        // 0.2 is red. The colour is set anew on each Update, so a tint given to the fill elsewhere
        // does not last.
        fill.Color = f > 0.5f ? Color.FromRgb(0x6BD45F) : f > 0.2f ? Color.FromRgb(0xF4B942) : Color.FromRgb(0xE0483C);
    }
}

/// <summary>Moves the joystick's knob with the stick's deflection.</summary>
public sealed class JoystickKnob : Component
{
    private DragArea stick = null!;
    private RectTransform knob = null!;

    /// <summary>
    /// Must be called before the first Update, which uses both fields unchecked; Build does so as
    /// it adds the component.
    /// </summary>
    public void Set(DragArea s, RectTransform k) { stick = s; knob = k; }

    protected override void Update()
    {
        var v = stick.Value;
        // Vertical offsets on this screen grow downwards, so Y is negated to move the knob up for
        // a positive value. A deflection of (0.5, 1) puts it at (40, -80), right of centre and
        // above it.
        knob.AnchoredPosition = new Vector2(v.X * 80, -v.Y * 80);
    }
}
