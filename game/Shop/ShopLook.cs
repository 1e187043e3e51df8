using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using DigSite.Ui;
using static DigSite.Ui.UiKit;

namespace DigSite.Shop;

/// <summary>Pieces the shop and selection screens share: backdrop, header, padlock badge, loading screen.</summary>
public static class ShopLook
{
    public static readonly Color BackTop = Color.FromRgb(0x1E4E5A);
    public static readonly Color BackBottom = Color.FromRgb(0x10161D);
    public static readonly Color Card = new(0.06f, 0.08f, 0.11f, 0.78f);
    public static readonly Color Grey = new(0.3f, 0.35f, 0.42f, 0.95f);

    /// <summary>A full-screen gradient under an orange top stripe.</summary>
    public static void Backdrop(GameObject canvas, string name)
    {
        var bg = Fill(canvas, name);
        var img = Panel(bg, BackTop, 0, ImageShape.Rectangle);
        img.GradientBottom = BackBottom;
        img.RaycastTarget = false;
        var stripe = Rect(bg, name + "Stripe", TopLeft, V(0, 0), V(0, 8), TopLeft);
        stripe.GetComponent<RectTransform>()!.AnchorMax = new Vector2(1, 0);
        Panel(stripe, Orange, 0, ImageShape.Rectangle).RaycastTarget = false;
    }

    /// <summary>
    /// The room, in reference units, that the shop and selection screens are laid out in: the interface-size
    /// setting enlarges them only where the window has room to spare, so a control never leaves the window.
    /// </summary>
    public static readonly Vector2 Room = new(1920, 1080);

    /// <summary>The screen's title, centred under the top bar.</summary>
    public static Text Title(GameObject parent, string name, string text, string subtitle)
    {
        var t = Label(parent, name, text, 76, Top, V(0, 28), V(1100, 94), TextAlign.Center, Sand);
        var sub = Label(parent, name + "Sub", subtitle, 32, Top, V(0, 130), V(1100, 50), TextAlign.Center, Muted);
        sub.Shadow = false;
        return t;
    }

    /// <summary>The top of a shop or selection screen: title, back control, coin counter and the coins video. Returns the counter.</summary>
    public static Text Header(GameObject parent, string prefix, string title, string subtitle, string backCaption, Action back, Action coinsVideo)
    {
        Title(parent, prefix + "Title", title, subtitle);
        Button(parent, prefix + "BackButton", backCaption, TopLeft, V(40, 40), V(230, 90), back, Grey, 36, Key.Backspace);
        var coins = CoinCounter(parent, prefix + "CoinCounter", TopRight, V(-50, 40));
        Button(parent, prefix + "CoinsVideoButton", "▶  +250 coins", TopRight, V(-50, 140), V(300, 76), coinsVideo, TealDark, 32);
        return coins;
    }

    /// <summary>The dark card a turntable's picture sits on.</summary>
    public static GameObject ShowcaseCard(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var card = Rect(parent, name, Center, position, size);
        Panel(card, Card, 40).Outline = Color.White.WithAlpha(0.12f);
        return card;
    }

    /// <summary>The big orange arrows either side of a turntable, on the arrow keys.</summary>
    public static (Button Left, Button Right) Arrows(GameObject parent, string prefix, float leftX, float rightX, float y, float diameter, Action previous, Action next) =>
        (RoundButton(parent, prefix + "LeftButton", "◀", Center, V(leftX, y), diameter, previous, Orange, Key.Left),
         RoundButton(parent, prefix + "RightButton", "▶", Center, V(rightX, y), diameter, next, Orange, Key.Right));

    /// <summary>A red "LOCKED" badge with a drawn padlock.</summary>
    public static GameObject LockBadge(GameObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var badge = Rect(parent, name, anchor, position, V(290, 84));
        Panel(badge, Danger.WithAlpha(0.95f), 42).Outline = Color.White.WithAlpha(0.5f);
        var shackle = Rect(badge, name + "Shackle", new Vector2(0, 0.5f), V(30, -14), V(38, 38), new Vector2(0, 0.5f));
        var ring = Panel(shackle, Color.White, 0, ImageShape.Ring);
        ring.CornerRadius = 6;
        var body = Rect(badge, name + "Body", new Vector2(0, 0.5f), V(24, 10), V(50, 38), new Vector2(0, 0.5f));
        Panel(body, Color.White, 8);
        var hole = Rect(body, name + "Keyhole", Center, V(0, 0), V(10, 14));
        Panel(hole, Danger, 5);
        Label(badge, name + "Text", "LOCKED", 36, new Vector2(1, 0.5f), V(-28, 0), V(180, 60), TextAlign.Right, Color.White);
        return badge;
    }

    /// <summary>A full-screen loading display with a turning ring; hidden until the screen shows it.</summary>
    public static GameObject Loading(GameObject canvas, string name, string title, string tip)
    {
        var loading = Fill(canvas, name);
        var lbg = Panel(loading, Color.FromRgb(0x24303C), 0, ImageShape.Rectangle);
        lbg.GradientBottom = Color.FromRgb(0x0E1318);
        Label(loading, name + "Title", title, 84, Center, V(0, -70), V(1400, 120), TextAlign.Center, Sand);
        var spinner = Rect(loading, name + "Spinner", Center, V(0, 100), V(130, 130));
        var ring = Panel(spinner, Teal, 0, ImageShape.Ring);
        ring.CornerRadius = 15;
        ring.FillEnabled = true;
        ring.FillMethod = FillMethod.Radial360;
        spinner.AddComponent<Spinner>().Ring = ring;
        Label(loading, name + "Tip", tip, 36, Bottom, V(0, -120), V(1600, 60), TextAlign.Center, Muted).Shadow = false;
        loading.SetActive(false);
        return loading;
    }

    /// <summary>The coin of a counter made by <see cref="UiKit.CoinCounter"/>: where coins fly to.</summary>
    public static RectTransform CounterCoin(Text counterText)
    {
        var box = counterText.Transform.Parent!;
        return box.Find(box.GameObject.Name + "Coin")!.GameObject.GetComponent<RectTransform>()!;
    }

    /// <summary>A small 2×N vertical gradient picture, for chips and swatches.</summary>
    public static UiTexture Gradient(string name, Color top, Color bottom, int height = 32)
    {
        var px = new byte[2 * height * 4];
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1));
            for (var x = 0; x < 2; x++)
            {
                var i = (y * 2 + x) * 4;
                px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255); px[i + 3] = 255;
            }
        }
        return new UiTexture { Name = name, Width = 2, Height = height, Pixels = px };
    }
}
