using DigSite.Engine.Runtime;
using System.Text;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using static DigSite.Ui.UiKit;

namespace DigSite.Ui;

/// <summary>
/// When no browser could be opened for a link (the privacy policy, the store pages), says so and shows the whole
/// address, with a button that copies it, so the player can open it elsewhere. Lives across scenes, over them all.
/// </summary>
public sealed class LinkNotice : Behaviour
{
    public const string RootName = "LinkNotice";
    public const string CopyName = "LinkNoticeCopyButton";
    public const string CloseName = "LinkNoticeCloseButton";
    public const string AddressName = "LinkNoticeAddress";
    /// <summary>Characters of an address on one line of the notice.</summary>
    public const int LineLength = 56;

    public GameObject panel = null!;
    public Text address = null!;
    public Text copyCaption = null!;
    private string shown = "";

    /// <summary>The address the notice shows; empty while it is closed.</summary>
    public string Shown => panel.ActiveSelf ? shown : "";

    /// <summary>Called once when the game starts: builds the hidden notice on a canvas of its own.</summary>
    public static void Install(GameRuntime rt) => rt.Build(() =>
    {
        var canvas = Canvas(rt, RootName, 960);
        rt.DontDestroyOnLoad(canvas);
        var notice = canvas.AddComponent<LinkNotice>();
        var panel = Dimmer(canvas, RootName + "Panel");
        var card = Rect(panel, RootName + "Card", Center, V(0, 0), V(1200, 520));
        Panel(card, PanelLight, 34);
        Label(card, RootName + "Title", "Your browser could not be opened", 46, Top, V(0, 40), V(1100, 64), TextAlign.Center, Ink);
        Label(card, RootName + "Hint", "Open this address in a browser yourself:", 30, Top, V(0, 120), V(1100, 44), TextAlign.Center, Ink.WithAlpha(0.8f));
        var box = Rect(card, RootName + "AddressBox", Top, V(0, 180), V(1100, 170));
        Panel(box, Ink.WithAlpha(0.08f), 18);
        notice.address = FillLabel(box, AddressName, "", 30, TextAlign.Center, Ink, 12);
        var copy = Button(card, CopyName, "Copy address", Bottom, V(-210, -40), V(380, 96), notice.Copy, Teal, 36, Key.C);
        notice.copyCaption = copy.GameObject.GetComponentInChildren<Text>()!;
        Button(card, CloseName, "Close", Bottom, V(210, -40), V(380, 96), notice.Close, Color.FromRgb(0x5A6372), 36, Key.Escape);
        notice.panel = panel;
        panel.SetActive(false);
    });

    protected override void Update()
    {
        if (!Runtime.Platform.TryTakeUnopened(out var url)) return;
        shown = url;
        address.Value = Broken(url);
        copyCaption.Value = "Copy address";
        panel.SetActive(true);
        Log.Debug($"Shown to the player: the address {url}, which no browser could open.");
    }

    public void Copy()
    {
        if (!Runtime.TryGetService<IClipboard>(out var clipboard)) return;
        clipboard.SetText(shown);
        copyCaption.Value = "Copied";
        Log.Debug("The address was copied to the clipboard.");
    }

    public void Close() => panel.SetActive(false);

    /// <summary>The address in lines of at most <see cref="LineLength"/> characters, broken after a '/', '?', '&amp;' or '.' where it can be.</summary>
    public static string Broken(string url)
    {
        var lines = new StringBuilder();
        var rest = url;
        while (rest.Length > LineLength)
        {
            var cut = rest.LastIndexOfAny(['/', '?', '&', '.', '-', '='], LineLength - 1);
            cut = cut < LineLength / 2 ? LineLength : cut + 1;
            lines.Append(rest, 0, cut).Append('\n');
            rest = rest[cut..];
        }
        return lines.Append(rest).ToString();
    }
}
