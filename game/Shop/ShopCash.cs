using DigSite.Art.Sound;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.UI;
using static DigSite.Ui.UiKit;

namespace DigSite.Shop;

/// <summary>The cash fly-in as the screens carry it: coins fly from the middle of the screen into the coin counter whenever the balance grows.</summary>
public static class ShopCash
{
    public const string EffectName = "CashEffect";
    public const string CashName = "CashOb";
    public const string TargetName = "CashTarget";

    /// <summary>Adds the effect over <paramref name="canvas"/>, aimed at <paramref name="counterCoin"/> (the counter's coin).</summary>
    public static AnimateCash Build(GameObject canvas, RectTransform counterCoin)
    {
        var effectObject = Fill(canvas, EffectName);
        var cash = Rect(effectObject, CashName, Center, V(0, 0), V(64, 64));
        var coin = Panel(cash, Gold, 0, ImageShape.Circle);
        coin.Outline = Orange;
        coin.OutlineWidth = 4;
        coin.RaycastTarget = false;
        var mark = FillLabel(cash, CashName + "Mark", "$", 40, TextAlign.Center, Orange);
        mark.Shadow = false;
        cash.SetActive(false);
        var target = Rect(effectObject, TargetName, Center, V(0, 0), V(8, 8));

        var effect = effectObject.AddComponent<AnimateCash>();
        effect.CashOb = cash.GetComponent<RectTransform>();
        effect.TargetPos = target.GetComponent<RectTransform>();

        var cue = effectObject.AddComponent<ShopCashCue>();
        cue.effect = effect;
        cue.counterCoin = counterCoin;
        cue.voice = effectObject.AddComponent<AudioSource>();
        cue.voice.Channel = AudioChannel.Interface;
        cue.coinSound = SoundBank.For(canvas.Runtime).Get(SoundBank.Coin);
        return effect;
    }
}
