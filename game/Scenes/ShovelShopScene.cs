/*
 * Lays out the shovel shop around one Shovel_Selection, whose methods handle the buttons and whose
 * fields receive the objects it switches. The shovel models stand on a turntable stage far below
 * the origin, and the stage's picture is shown inside a card on the canvas. Models, stat cards,
 * names and prices are parallel arrays, so one index must mean the same shovel in each of them.
 * Build leaves shovel 0 on show, with Play visible and the controls for buying hidden. The dialog
 * for a player short of coins is built last, together with the loading panel.
 */
using DigSite.Engine.Runtime;
using System.Globalization;
using System.Numerics;
using DigSite.Art;
using DigSite.Art.Models;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using DigSite.Script;
using DigSite.Shop;
using DigSite.Showcase;
using static DigSite.Ui.UiKit;

namespace DigSite.Scenes;

/// <summary>"Shovel_Selection": the shovel shop with its turntable, a card per shovel, prices and the play control.</summary>
public static class ShovelShopScene
{
    public const string Name = "Shovel_Selection";

    public static void Build(GameRuntime rt)
    {
        rt.RenderSettings.Skybox = Skies.ClearDay();
        // Comes after the sky is assigned, so that the environment is worked out from the new sky.
        rt.RenderSettings.UpdateEnvironment();

        // The 840 by 538 texture has the same size as the picture placed in the showcase card
        // below; change both together or the image is rescaled. At 40 degrees per second a full
        // turn takes 9 seconds.
        var stage = ShowcaseStage.Build(rt, "ShovelStage", new Vector3(0, -200, 0),
            eye: new Vector3(0, 1.45f, -3.1f), focus: new Vector3(0, 0.55f, 0), fieldOfView: 36f,
            textureWidth: 840, textureHeight: 538, degreesPerSecond: 40f);
        // Every shovel hangs under this row, and the row under the turntable, so they all turn
        // together.
        var row = rt.Create("ShovelRow", stage.Turntable);
        var shovels = new GameObject[Shovels.Count];
        for (var i = 0; i < shovels.Length; i++)
        {
            var s = Shovels.Build(rt, i);
            // The parent is set first because the position, scale and rotation that follow are
            // relative to it.
            s.Transform.SetParent(row.Transform);
            s.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
            s.Transform.LocalScale = new Vector3(1.3f);
            // Leans the shovel 10 degrees; the quaternion call takes radians, so 10 becomes about
            // 0.175.
            s.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 10f * MathF.PI / 180f);
            // All the models stand on the same spot, so only one may be active at a time. Index 0
            // has to agree with the first stat card, the first name and the disabled left arrow.
            s.SetActive(i == 0);
            shovels[i] = s;
        }

        var canvas = Canvas(rt, "ShopCanvas");
        canvas.GetComponent<Canvas>()!.MinimumSpace = ShopLook.Room;
        ShopLook.Backdrop(canvas, "ShopBackdrop");
        var screenObject = rt.Create("ShovelShop", canvas.Transform);
        var source = screenObject.AddComponent<AudioSource>();
        source.Channel = AudioChannel.Interface;
        var shop = screenObject.AddComponent<Shovel_Selection>();
        shop.shovelList = shovels;
        // A copy, so that a change to the shop's prices cannot reach the catalogue's shared static
        // array.
        shop.shovelPrice = (int[])ShopCatalog.Prices.Clone();

        // The header returns the coin text, which the last line of this method needs to find the
        // counter's coin.
        shop.totalEarningTxt = ShopLook.Header(canvas, "Shop", "Shovel Shop", "Browse the shovels, see each one up close and collect the ones you like.",
            "◀  Menu", shop.Back, shop.ShowCoinsReward);

        // The shop panel: showcase, arrows, card and controls.
        var panel = Fill(canvas, "Shop");
        shop.Shop = panel;
        var card = ShopLook.ShowcaseCard(panel, "ShowcaseCard", V(-330, 40), V(880, 740));
        // The picture lies between the name and the price plate, the whole pedestal in view.
        stage.Show(card, "ShovelShowcase", Center, V(0, -11), V(840, 538));
        var nameLabel = Label(card, "ShovelName", Shovels.NameOf(0), 50, Top, V(0, 20), V(800, 64), TextAlign.Center, Color.White);
        shop.Lock = ShopLook.LockBadge(card, "Lock", TopRight, V(-26, 110));
        var plate = Rect(card, "pricebutton", Bottom, V(0, -20), V(320, 84));
        Panel(plate, new Color(0, 0, 0, 0.55f), 46).Outline = Gold.WithAlpha(0.8f);
        var plateCoin = Rect(plate, "PriceCoin", new Vector2(0, 0.5f), V(22, 0), V(58, 58), new Vector2(0, 0.5f));
        Panel(plateCoin, Gold, 0, ImageShape.Circle).Outline = Orange;
        // Right-aligned and pinned to the plate's right end, so a longer price grows towards the
        // coin.
        shop.shovel_Text = Label(plate, "shovel_Text", "0", 52, new Vector2(1, 0.5f), V(-34, 0), V(210, 70), TextAlign.Right, Gold);
        shop.pricebutton = plate;

        // Inside the frame, at its sides: clear of the pedestal and of the card beside it.
        (shop.leftButton, shop.rightButton) = ShopLook.Arrows(panel, "Shovel", -691, 31, 29, 110, shop.PreviousShovel, shop.NextShovel);
        // Shovel 0 is showing and nothing comes before it.
        shop.leftButton.Interactable = false;

        var cardColumn = Rect(panel, "StatCardColumn", Center, V(560, -26), V(640, 580));
        // Filled in the order of the models, so card i describes shovel i.
        shop.Specifications = new GameObject[shovels.Length];
        for (var i = 0; i < shovels.Length; i++) shop.Specifications[i] = StatCard(cardColumn, i);

        // Play spans x 240 to 880 at the same height as Buy, 240 to 520, and the video button, 550
        // to 870. It would cover them, so it must not be shown together with either.
        shop.playButton = Button(panel, "ShovelPlayButton", "PLAY", Center, V(560, 350), V(640, 130), shop.Play, Orange, 70, Key.Enter).GameObject;
        shop.BuyButton = Button(panel, "ShovelBuyButton", "Buy", Center, V(380, 350), V(280, 130), shop.ShowDialogs, Orange, 54, Key.B).GameObject;
        shop.unlockShovel = Button(panel, "ShovelVideoButton", "▶  Free with video", Center, V(710, 350), V(320, 130), shop.LoadUnlockShovel, Teal, 32).GameObject;
        // Hides everything that belongs to a shovel not yet owned, since the shop opens on the
        // starter.
        foreach (var go in new[] { shop.Lock, shop.BuyButton, shop.unlockShovel, shop.pricebutton }) go.SetActive(false);

        var sync = panel.AddComponent<ShopShowcaseSync>();
        // These are the very arrays the shop holds, not copies, so both components work on the
        // same objects.
        sync.displays = shovels;
        sync.cards = shop.Specifications;
        sync.nameLabel = nameLabel;
        sync.names = Enumerable.Range(0, shovels.Length).Select(Shovels.NameOf).ToArray();

        // The dialog comes back as its root, and the video offer inside it separately, so the shop
        // can switch the offer on its own.
        shop.shovelPenal = Dialog(canvas, shop, out var message);
        shop.messagepanel = message;
        shop.LoadingPanel = ShopLook.Loading(canvas, "LoadingPanel", "Off to the dig site…", "Tip: the market pays $50 for every gem in your bag.");
        ShopCash.Build(canvas, ShopLook.CounterCoin(shop.totalEarningTxt));
    }

    // A shovel's card says what it looks like and what it costs, nothing it would do.
    private static GameObject StatCard(GameObject column, int index)
    {
        // A shovel beyond the last card reuses that card: with 7 cards, index 8 gives card 6. The
        // list needs at least one entry, as an empty one would make the index -1.
        var info = ShopCatalog.Cards[Math.Min(index, ShopCatalog.Cards.Length - 1)];
        // The number ends the name of each object in the card, giving "Specifications3" or
        // "CardTitle3" whatever the player's culture.
        var n = index.ToString(CultureInfo.InvariantCulture);
        var card = Fill(column, "Specifications" + n);
        Panel(card, PanelLight, 36);
        // A rarity the colour switch does not list, such as "Starter", gets its default grey.
        var rarity = ShopCatalog.RarityColour(info.Rarity);
        var tag = Rect(card, "CardRarity" + n, TopLeft, V(36, 34), V(220, 56));
        Panel(tag, rarity, 28);
        FillLabel(tag, "CardRarityText" + n, info.Rarity.ToUpperInvariant(), 28, TextAlign.Center, Ink).Shadow = false;
        Label(card, "CardTitle" + n, Shovels.NameOf(index), 48, TopLeft, V(36, 104), V(580, 64), TextAlign.Left, Ink).Shadow = false;
        var looks = Label(card, "CardLooks" + n, info.Looks, 32, TopLeft, V(36, 184), V(570, 130), TextAlign.TopLeft, Ink.WithAlpha(0.85f));
        looks.Shadow = false;
        looks.Wrap = true;
        var price = Label(card, "CardPrice" + n, ShopCatalog.PriceLine(index), 34, TopLeft, V(36, 330), V(570, 50), TextAlign.Left, Ink);
        price.Shadow = false;
        var owned = card.AddComponent<OwnedPriceLine>();
        owned.index = index;
        owned.line = price;
        var note = Label(card, "CardNote" + n, ShopCatalog.AtTheDigSite, 28, TopLeft, V(36, 420), V(570, 100), TextAlign.TopLeft, Ink.WithAlpha(0.65f));
        note.Shadow = false;
        note.Wrap = true;
        // Matches the one model left active in Build.
        card.SetActive(index == 0);
        return card;
    }

    private static GameObject Dialog(GameObject canvas, Shovel_Selection shop, out GameObject message)
    {
        var dialog = Fill(canvas, "shovelPenal");
        Panel(dialog, Shade, 0, ImageShape.Rectangle);
        var card = Rect(dialog, "ShovelDialogCard", Center, V(0, 0), V(900, 560));
        Panel(card, PanelLight, 40);
        Label(card, "ShovelDialogTitle", "Not enough coins", 62, Top, V(0, 44), V(800, 84), TextAlign.Center, Ink);
        var body = Label(card, "ShovelDialogBody", "Sell the gems you dig at the market, then come back for this shovel.", 34, Top, V(0, 140), V(760, 100), TextAlign.Top, Ink.WithAlpha(0.85f));
        body.Wrap = true;
        body.Shadow = false;
        message = Rect(card, "messagepanel", Top, V(0, 262), V(780, 120));
        Panel(message, Teal.WithAlpha(0.16f), 26).Outline = Teal.WithAlpha(0.6f);
        // Two lines beside the button, never under it.
        var offer = Label(message, "MessageText", "Short on coins? Watch a video for 250.", 32, new Vector2(0, 0.5f), V(30, 0), V(460, 104), TextAlign.Left, Ink);
        offer.Shadow = false;
        offer.Wrap = true;
        // In the 780-wide panel the button covers 510 to 760 and the text 30 to 490, leaving a gap
        // of 20.
        Button(message, "ShopDialogCoinsButton", "▶  +250", new Vector2(1, 0.5f), V(-20, 0), V(250, 86), shop.ShowCoinsReward, Teal, 34);
        var ok = Button(card, "ShopDialogOkButton", "OK", Bottom, V(0, -40), V(300, 100), shop.nobuy, Orange, 44, Key.Backspace);
        // A dialog waiting for its OK: Esc answers it rather than pausing, and the keys move across its two controls.
        var answer = dialog.AddComponent<AnswerPanel>();
        answer.DefaultButton = ok;
        // Closing goes through the button's own click, so nobuy runs whether the dialog is
        // answered by button or by key.
        answer.OnClose = () => ok.Click();
        dialog.SetActive(false);
        return dialog;
    }
}
