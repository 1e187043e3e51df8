using DigSite.Engine;
using DigSite.Engine.Input;
using static DigSite.Scenes.UiKit;

namespace DigSite.Scenes;

/// <summary>The sky choices, shown in the menu's sky panel and the dig site's environment panel.</summary>
public static class SkyPanel
{
    public static GameObject Build(GameObject parent, Action close)
    {
        var card = Rect(parent, "SkyCard", Center, V(0, 0), V(1300, 700));
        Panel(card, PanelLight, 40);
        Label(card, "SkyTitle", "Choose your sky", 64, Top, V(0, 40), V(1100, 90), Engine.UI.TextAlign.Center, Ink);
        Button(card, "SkyCloseButton", "Done", Bottom, V(0, -40), V(320, 100), close, Teal, 40, Key.Backspace);
        return card;
    }
}
