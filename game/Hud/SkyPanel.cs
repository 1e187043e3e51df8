/*
 * Builds the sky card under a given parent: one column per entry in the sky object's skyboxes,
 * then a next and a close button. The card keeps no state of its own. Swatch, video and next
 * presses go straight to the sky object, while closing is left to the caller's delegate.
 */
using DigSite.Engine;
using DigSite.Engine.Input;
using static DigSite.Ui.UiKit;

namespace DigSite.Hud;

/// <summary>The sky choices, shown in the menu's sky panel and the dig site's environment panel.</summary>
public static class SkyPanel
{
    public static GameObject Build(GameObject parent, Action close, Script.SkyBox_Change sky)
    {
        var card = Rect(parent, "SkyCard", Center, V(0, 0), V(1300, 700));
        Panel(card, PanelLight, 40);
        Label(card, "SkyTitle", "Choose your sky", 64, Top, V(0, 40), V(1100, 90), Engine.UI.TextAlign.Center, Ink);
        var names = new[] { "Clear day", "Rain", "Sunset" };
        for (var i = 0; i < sky.skyboxes.Length; i++)
        {
            // The lambdas run long after the loop, so each needs its own copy; capturing i would
            // hand them all its final value.
            var index = i;
            var m = sky.skyboxes[i];
            // Centred for three skies: x is -380, 0 and 380.
            var x = (i - 1) * 380f;
            var swatch = Rect(card, $"SkySwatch{i}", Top, V(x, 150), V(340, 220));
            var img = Panel(swatch, m.Zenith, 26);
            img.Outline = new Color(1, 1, 1, 0.6f);
            var b = swatch.AddComponent<Engine.UI.Button>();
            b.AddListener(() => sky.ChangeSkybox(index));
            var horizon = Rect(swatch, $"SkySwatchHorizon{i}", Bottom, V(0, -10), V(320, 90));
            Panel(horizon, m.Horizon, 18).RaycastTarget = false;
            // A sky past the third repeats the last name instead of overrunning the array.
            Label(swatch, $"SkyName{i}", names[Math.Min(i, names.Length - 1)], 36, Bottom, V(0, -20), V(320, 60), Engine.UI.TextAlign.Center, Ink).Shadow = false;
            Button(card, $"SkyVideoButton{i}", "▶ Video", Top, V(x, 390), V(260, 70), () => sky.WatchCideoChangeSkyBox(index), TealDark, 28);
        }
        Button(card, "NextSkyButton", "Next sky ▶", Bottom, V(-200, -40), V(340, 100), sky.NextSkybox, Orange, 38);
        Button(card, "SkyCloseButton", "Done", Bottom, V(200, -40), V(320, 100), close, Teal, 40, Key.Backspace);
        return card;
    }
}
