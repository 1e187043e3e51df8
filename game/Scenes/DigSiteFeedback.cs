using DigSite.Feedback;
using DigSite.Engine.Audio;
using DigSite.Engine.UI;
using DigSite.Script;
using DigSite.Hud;

namespace DigSite.Scenes;

/// <summary>Adds the dig site's feedback to its scene: the screen's dig dust, the gem glow, the low-energy warning and the extra sound cues.</summary>
public static class DigSiteFeedback
{
    public static void Wire(DigSiteHud hud, PlayerDigger digger, DigFeedback feedback, AudioSource voice)
    {
        feedback.screenDust = ScreenDust.Build(hud.Root);

        var player = digger.GameObject;
        player.AddComponent<AimHighlight>().digger = digger;

        var low = player.AddComponent<LowEnergyWarning>();
        low.digger = digger;
        low.bar = hud.EnergyFill;
        low.frame = hud.EnergyFill.Transform.Parent!.Parent!.GameObject.GetComponent<Image>()!;
        low.voice = voice;

        var cues = player.AddComponent<SoundCues>();
        cues.digger = digger;
        cues.bagFullWarning = hud.BagFullWarning;
        cues.voice = voice;
    }
}
