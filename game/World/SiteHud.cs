using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.UI;
using static DigSite.Ui.UiKit;

namespace DigSite.World;

/// <summary>The dig site's own pieces of the HUD: the gem sense's meter under the crosshair and the depth readout under the coins.</summary>
public static class SiteHud
{
    public const int Pips = 5;

    /// <summary>
    /// Builds both on the HUD's canvas; the scene wires their digger, field and ground. Their components sit on the
    /// canvas itself, which is always shown, so they keep working while what they show is hidden.
    /// </summary>
    public static (GemDetector Detector, DepthReadout Depth) Build(GameObject canvas)
    {
        var left = new Vector2(0, 0.5f);
        var meter = Rect(canvas, "GemSense", Center, V(0, 100), V(200, 26));
        var detector = canvas.AddComponent<GemDetector>();
        detector.meter = meter;
        var mark = Rect(meter, "GemSenseMark", left, V(4, 0), V(16, 16), left);
        detector.glyph = Panel(mark, GemDetector.Off, 0, ImageShape.Circle);
        detector.glyph.RaycastTarget = false;
        var pips = new Image[Pips];
        for (var i = 0; i < Pips; i++)
        {
            // Each pip a little taller than the one before: fuller means nearer, whatever the colours look like.
            var pip = Rect(meter, "GemSensePip" + i, left, V(30 + i * 34, 0), V(28, 10 + i * 3), left);
            pips[i] = Panel(pip, GemDetector.Off, 4);
            pips[i].RaycastTarget = false;
        }
        detector.pips = pips;
        var voice = canvas.AddComponent<AudioSource>();
        voice.Channel = AudioChannel.Effects;
        detector.voice = voice;
        meter.SetActive(false);

        var box = Rect(canvas, "DepthReadout", TopRight, V(-24, 92), V(220, 48), TopRight);
        Panel(box, PanelDark, 24);
        var depth = canvas.AddComponent<DepthReadout>();
        depth.box = box;
        depth.label = FillLabel(box, "DepthReadoutText", "", 26, TextAlign.Center, Sand, 6);
        box.SetActive(false);
        return (detector, depth);
    }
}
