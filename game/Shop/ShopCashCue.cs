using DigSite.Engine.Runtime;
using System.Collections;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.UI;
using DigSite.Progress;

namespace DigSite.Shop;

/// <summary>
/// Triggers the cash fly-in when the stored balance grows (a sale, a reward), a little shower of three coins,
/// and keeps the flight's end point on the coin counter however the window is shaped.
/// </summary>
public sealed class ShopCashCue : Behaviour
{
    public AnimateCash effect = null!;
    public RectTransform counterCoin = null!;
    /// <summary>Another counter's coin, aimed at while the first counter is hidden (a second panel of the screen).</summary>
    public RectTransform? alternateCoin;
    public AudioSource? voice;
    public AudioClip? coinSound;
    public int CoinsPerGain = 3;
    public float Spacing = 0.08f;
    private int lastBalance;

    protected override void Start() => lastBalance = Prefs.GetInt(PrefKeys.Coins);

    protected override void LateUpdate()
    {
        AimAtCounter();
        var balance = Prefs.GetInt(PrefKeys.Coins);
        if (balance > lastBalance) StartCoroutine(Shower());
        lastBalance = balance;
    }

    private IEnumerator Shower()
    {
        voice?.PlayOneShot(coinSound);
        for (var i = 0; i < CoinsPerGain; i++)
        {
            if (i > 0) yield return new WaitForSeconds(Spacing);
            AimAtCounter();
            effect.ShowCashAnim();
        }
    }

    // The end point is an anchored position in the effect's space; place the target over the counter's coin.
    private void AimAtCounter()
    {
        var own = GetComponent<RectTransform>();
        var coin = Exists(counterCoin) && counterCoin.GameObject.ActiveInHierarchy ? counterCoin
            : Exists(alternateCoin) && alternateCoin!.GameObject.ActiveInHierarchy ? alternateCoin : null;
        if (own is null || effect.TargetPos is null || coin is null) return;
        var scale = own.Scale;
        if (scale <= 0f || own.ScreenRect.Width <= 0f || coin.ScreenRect.Width <= 0f) return;
        effect.TargetPos.AnchoredPosition = (coin.ScreenRect.Center - own.ScreenRect.Center) / scale;
    }
}
