/*
 * Builds the two model-choosing panels on one canvas and wires each to the selection screen that
 * drives it. For each panel, Build makes a stage, fills its turntable with models, gives them to
 * the screen component, then calls PanelFor. PanelFor lays out the controls and hands them to that
 * screen; the few parts Build still needs come back in PanelParts. The character panel and its
 * stage start active, the outfit panel and its stage inactive. Models, names and chip pictures are
 * matched by index, so they must keep one order and length.
 */
using DigSite.Engine.Runtime;
using System.Globalization;
using System.Numerics;
using DigSite.Art;
using DigSite.Art.Models;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.Rendering;
using DigSite.Engine.UI;
using DigSite.Script;
using DigSite.Shop;
using DigSite.Showcase;
using static DigSite.Ui.UiKit;

namespace DigSite.Scenes;

/// <summary>
/// "Character_Selection": the character panel, and behind a control on it the player-model panel. Each panel has its
/// own turntable, arrows, showcase, coins offer and loading display.
/// </summary>
public static class CharacterScene
{
    public const string Name = "Character_Selection";

    /// <summary>
    /// Picked by index modulo the length, so more models than tints is allowed: with six tints,
    /// index 6 takes tint 0 again.
    /// </summary>
    private static readonly Color[] CharacterTints =
        [Color.FromRgb(0xFFC21A), Color.FromRgb(0x7F9B4C), Color.FromRgb(0x5FF2FF), Color.FromRgb(0xD9463A), Color.FromRgb(0xC7CED6), Color.FromRgb(0x8BE05A)];
    private static readonly Color[] PlayerTints =
        [Color.FromRgb(0xFFD23F), Color.FromRgb(0xF5D31F), Color.FromRgb(0xF2F4F7), Color.FromRgb(0xB3262B)];

    public static void Build(GameRuntime rt)
    {
        rt.RenderSettings.Skybox = Skies.Sunset();
        rt.RenderSettings.UpdateEnvironment();
        var canvas = Canvas(rt, "CharacterCanvas");
        canvas.GetComponent<Canvas>()!.MinimumSpace = ShopLook.Room;
        ShopLook.Backdrop(canvas, "CharacterBackdrop");

        // Characters.
        var charStage = Stage(rt, "CharacterStage", new Vector3(0, -300, 0));
        var characters = Models(rt, charStage, Figures.CharacterCount, Figures.BuildCharacter);
        var charPanel = Fill(canvas, "CharacterPanel");
        var cs = charPanel.AddComponent<CharacterSelection>();
        // Must be set before PanelFor, which reads screen.Models once and gives that array to the
        // name sync.
        cs.Models = characters;
        cs.CatMat = new Material { BaseColor = Color.White };
        // The same array serves as the chips' pictures below, so a chip and the material of its
        // index match.
        cs.totalMaterials = Enumerable.Range(0, characters.Length)
            .Select(i => ShopLook.Gradient("character-chip" + i.ToString(CultureInfo.InvariantCulture), CharacterTints[i % CharacterTints.Length], Ink)).ToArray();
        var charUi = PanelFor(charPanel, cs, "Character", "Choose your character", "Everyone is yours to play: pick who goes digging today.",
            charStage, Enumerable.Range(0, characters.Length).Select(Figures.CharacterName).ToArray(), cs.totalMaterials,
            cs.SelectBtn, "Select", "Loading the shovel shop…");
        cs.loadingImage = charUi.Loading;
        // The chip strip's own arrows page through the chips' pictures.
        RoundButton(charUi.Strip, "CharacterStripLeftButton", "◀", new Vector2(0, 0.5f), V(-84, 0), 70, cs.PeriviousCharacter1, ShopLook.Grey);
        RoundButton(charUi.Strip, "CharacterStripRightButton", "▶", new Vector2(1, 0.5f), V(84, 0), 70, cs.NextCharacter1, ShopLook.Grey);

        // Player models: a second panel of this scene.
        var playerStage = Stage(rt, "PlayerStage", new Vector3(0, -400, 0));
        // This stage sits 100 units below the character stage (y -400 against -300), which keeps
        // the two sets of models apart.
        var players = Models(rt, playerStage, Figures.PlayerModelCount, Figures.BuildPlayerModel);
        var playerPanel = Fill(canvas, "PlayerPanel");
        var ps = playerPanel.AddComponent<PlayerSelection>();
        ps.Models = players;
        var playerChips = Enumerable.Range(0, players.Length)
            .Select(i => ShopLook.Gradient("player-chip" + i.ToString(CultureInfo.InvariantCulture), PlayerTints[i % PlayerTints.Length], Ink)).ToArray();
        var playerUi = PanelFor(playerPanel, ps, "Player", "Choose your digger", "The outfit you dig in: every one of them is yours.",
            playerStage, Enumerable.Range(0, players.Length).Select(Figures.PlayerModelName).ToArray(), playerChips,
            ps.SelectBtn, "Dig!", "Loading the dig site…");
        ps.loadingPanel = playerUi.Loading;

        Button(charPanel, "ChooseDiggerButton", "Digger outfit  ▶", Center, V(600, 250), V(420, 96), () =>
        {
            // Only the panels are switched here; each stage is tied to its panel through the
            // ShowcaseStageLink added below. Hiding one before showing the other means they are
            // never active together.
            charPanel.SetActive(false);
            playerPanel.SetActive(true);
        }, ShopLook.Grey, 36, Key.Tab);

        // The loading cover goes over everything on its panel, the outfit control included.
        charUi.Loading.Transform.SetParent(null);
        // Detaching and attaching again makes the cover the panel's last child, after the outfit
        // button that was added once PanelFor had returned. The outfit panel gains no control
        // after its PanelFor, so its cover is last already.
        charUi.Loading.Transform.SetParent(charPanel.Transform);

        charPanel.AddComponent<ShowcaseSolo>().screen = cs;
        playerPanel.AddComponent<ShowcaseSolo>().screen = ps;
        charPanel.AddComponent<ShowcaseStageLink>().stage = charStage.Root;
        playerPanel.AddComponent<ShowcaseStageLink>().stage = playerStage.Root;
        // Switched off only after everything is built and wired; its stage goes off with it, so
        // the scene opens on the characters.
        playerPanel.SetActive(false);
        playerStage.Root.SetActive(false);

        var cash = ShopCash.Build(canvas, ShopLook.CounterCoin(charUi.Coins));
        // Coins land on whichever panel's counter is shown.
        cash.GetComponent<ShopCashCue>()!.alternateCoin = ShopLook.CounterCoin(playerUi.Coins);
    }

    private static ShowcaseStage Stage(GameRuntime rt, string name, Vector3 origin) =>
        ShowcaseStage.Build(rt, name, origin, eye: new Vector3(0, 1.35f, -4.25f), focus: new Vector3(0, 0.9f, 0), fieldOfView: 36f,
            textureWidth: 665, textureHeight: 588, degreesPerSecond: 18f);

    private static GameObject[] Models(GameRuntime rt, ShowcaseStage stage, int count, Func<GameRuntime, int, GameObject> build)
    {
        // Index order matters: models[i] has to be the entry that names[i] and chips[i] describe.
        var models = new GameObject[count];
        for (var i = 0; i < count; i++)
        {
            var m = build(rt, i);
            m.Transform.SetParent(stage.Turntable);
            // Set after parenting, because a local position is measured from the turntable. All
            // the models share this one spot, so two active at once would stand inside each other.
            m.Transform.LocalPosition = Vector3.Zero;
            m.AddComponent<ShowcaseWave>().animator = m.GetComponent<Animator>();
            // Entry 0 is the one shown first, in step with the labels, which PanelFor starts at
            // names[0].
            m.SetActive(i == 0);
            models[i] = m;
        }
        return models;
    }

    /// <summary>
    /// What Build needs after the layout: the counter for the coins to land on, the cover to hand
    /// to the screen, and the strip for the character arrows.
    /// </summary>
    private sealed record PanelParts(Text Coins, GameObject Loading, GameObject Strip);

    // Both panels are one design; every control's name starts with the panel's prefix so each is unique in the scene.
    // The panel hands its screen every control the screen drives.
    private static PanelParts PanelFor(GameObject panel, ModelSelectionScreen screen, string p, string title, string subtitle, ShowcaseStage stage,
        string[] names, UiTexture[] chips, Action confirm, string confirmCaption, string loadingTitle)
    {
        var models = screen.Models;
        var coins = ShopLook.Header(panel, p, title, subtitle, "◀  Back", screen.Back, screen.ShowCoinsReward);
        var noMoney = Rect(panel, p + "NoMoney", TopRight, V(-50, 230), V(420, 90));
        Panel(noMoney, PanelDark, 26).Outline = Gold.WithAlpha(0.5f);
        var nm = FillLabel(noMoney, p + "NoMoneyText", "Short on coins? A video gives you 250.", 26, TextAlign.Center, Muted, 16);
        nm.Wrap = true;
        nm.Shadow = false;

        var card = ShopLook.ShowcaseCard(panel, p + "ShowcaseCard", V(-180, 25), V(760, 700));
        // The picture fills the card under the name, with room for a raised arm and the whole pedestal.
        stage.Show(card, p + "Showcase", Center, V(0, 46), V(665, 588));
        var nameLabel = Label(card, p + "Name", names[0], 52, Top, V(0, 24), V(740, 70), TextAlign.Center, Color.White);
        var lockBadge = ShopLook.LockBadge(card, p + "Lock", TopRight, V(-26, 110));
        lockBadge.SetActive(false);

        // Inside the frame, at its sides: clear of the pedestal and of the card beside it.
        ShopLook.Arrows(panel, p, -481, 121, 60, 110, screen.PeriviousCharacter, screen.NextCharacter);

        // A strip of chips, one per entry, to jump straight to it.
        var strip = Rect(panel, p + "Strip", Bottom, V(-180, -40), V(names.Length * 120 - 20, 100));
        // Chips are 100 wide and start 120 apart, and the strip drops the last gap of 20: six
        // chips make it 700 wide, the last running from 600 to 700.
        for (var i = 0; i < names.Length; i++)
        {
            // A for loop has one shared i, so a listener capturing it would see its final value,
            // names.Length, on every chip; the copy keeps each chip's own index.
            var index = i;
            var n = i.ToString(CultureInfo.InvariantCulture);
            var chip = Rect(strip, p + "Chip" + n, new Vector2(0, 0.5f), V(i * 120, 0), V(100, 100), new Vector2(0, 0.5f));
            var img = Panel(chip, Color.White, 0, ImageShape.Texture);
            img.Texture = chips[i];
            chip.AddComponent<Button>().AddListener(() => screen.ShowCharacter_ForButton(index));
            // The player reads numbers from 1, while control names and indexes count from 0.
            Label(chip, p + "ChipNumber" + n, (i + 1).ToString(CultureInfo.InvariantCulture), 44, Center, V(0, 0), V(90, 90), TextAlign.Center, Color.White);
        }

        var side = Rect(panel, p + "SideCard", Center, V(600, -10), V(520, 360));
        Panel(side, PanelLight, 36);
        var sideName = Label(side, p + "SideName", names[0], 46, Top, V(0, 36), V(480, 64), TextAlign.Center, Ink);
        sideName.Shadow = false;
        var owned = Rect(side, p + "OwnedTag", Top, V(0, 116), V(220, 54));
        Panel(owned, Teal, 27);
        FillLabel(owned, p + "OwnedText", "✓ OWNED", 28, TextAlign.Center, Color.White).Shadow = false;
        Button(side, p + "ShowcaseButton", "▶  Show everyone", Bottom, V(0, -36), V(420, 90), screen.ShowCats, TealDark, 34);
        var buy = Button(side, p + "BuyButton", "Buy", Bottom, V(-110, -140), V(200, 80), () => { }, Orange, 32).GameObject;
        var video = Button(side, p + "VideoButton", "▶ Unlock", Bottom, V(110, -140), V(200, 80), () => { }, Teal, 32).GameObject;
        buy.SetActive(false);
        video.SetActive(false);

        var select = Button(panel, p + "SelectButton", confirmCaption, Center, V(600, 380), V(520, 130), confirm, Orange, 66, Key.Enter).GameObject;

        var sync = panel.AddComponent<ShopShowcaseSync>();
        // displays and names run in parallel, one name per model.
        sync.displays = models;
        sync.nameLabel = nameLabel;
        sync.names = names;
        sync.alsoLabel = sideName;

        // Made after the panel's other controls so that it covers them; a control added to the
        // panel later needs the cover moved to the end again, as Build does for the characters.
        var loading = ShopLook.Loading(panel, p + "Loading", loadingTitle, "Tip: hold Space (or the jet button) to fly out of a deep pit.");
        // The loading cover is not assigned here, because the two screens keep it in different
        // fields (loadingImage and loadingPanel); Build sets those.
        screen.lockedSprite = lockBadge;
        screen.buyButton = buy;
        screen.selectButton = select;
        screen.videoButton = video;
        screen.totalEarningTxt = coins;
        screen.noMoneyImage = noMoney;
        return new PanelParts(coins, loading, strip);
    }
}
