/*
 * Checks the coin flight effect, the tweens and easing curves beneath it, and the shop reward that
 * sets coins flying. Most tests build a Rig, a bare scene holding a hidden coin template, a target
 * and the effect, then advance its host by frames or seconds and read positions and lifetimes. The
 * last test opens the real shop through SceneFixture instead. Copies share the template's name and
 * parent, so the tests tell them apart by reference or by active state.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine.Hosting;
using DigSite.Engine.Tween;
using DigSite.Engine.UI;
using DigSite.Scenes;
using DigSite.Ui;
using DigSite.Shop;

namespace DigSite.Game.Tests.Shops;

public class CashFlightTests
{
    /// <summary>
    /// The scene callback fills in Cash, Target and Effect while the host builds the scene, so they
    /// can be used once the constructor has returned.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = new HeadlessHost(rt => rt.Scenes.Register(new SceneEntry(0, "Cash", r =>
            {
                var canvas = UiKit.Canvas(r, "Canvas");
                var effect = UiKit.Fill(canvas, "Effect");
                Cash = UiKit.Rect(effect, "Cash", UiKit.Center, new Vector2(300, 300), new Vector2(40, 40)).GetComponent<RectTransform>()!;
                UiKit.Panel(Cash.GameObject, UiKit.Gold);
                Cash.GameObject.SetActive(false);
                Target = UiKit.Rect(effect, "Target", UiKit.Center, new Vector2(400, -200), new Vector2(8, 8)).GetComponent<RectTransform>()!;
                Effect = effect.AddComponent<AnimateCash>();
                Effect.CashOb = Cash;
                Effect.TargetPos = Target;
            })));
            Host.Frames(1);
        }

        public HeadlessHost Host { get; }
        public AnimateCash Effect { get; private set; } = null!;
        public RectTransform Cash { get; private set; } = null!;
        public RectTransform Target { get; private set; } = null!;

        /// <summary>
        /// Queried afresh on each read. The template is left out by reference because its copies
        /// carry the same name. The result is an array, so a test can keep it and later ask whether
        /// those copies are still alive.
        /// </summary>
        public RectTransform[] Copies => Effect.Transform.Children.Select(c => c.GameObject).Where(g => g.Name == "Cash" && g != Cash.GameObject)
            .Select(g => g.GetComponent<RectTransform>()!).ToArray();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void ThreeQuickFlightsOverlapAndEachIsGoneFourTenthsOfASecondAfterItsStart()
    {
        using var rig = new Rig();
        Assert.Same(rig.Effect, AnimateCash.InstanceIn(rig.Host.Runtime));
        var starts = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            rig.Effect.ShowCashAnim();
            starts.Add(rig.Host.Runtime.Clock.Time);
            // The three gaps of six frames must together stay shorter than one flight, or the
            // first copy would be gone before all three are counted.
            rig.Host.Frames(6);
        }
        var flying = rig.Copies;
        Assert.Equal(3, flying.Length);
        Assert.All(flying, c => Assert.True(c.GameObject.ActiveSelf));
        // The first copy started at its anchor (0, 0) and is on its way to the target.
        var p = flying[0].AnchoredPosition;
        Assert.InRange(p.X, 1f, 399f);
        Assert.InRange(p.Y, -199f, -1f);
        Assert.False(rig.Cash.GameObject.ActiveSelf);

        // Zero marks a copy not yet seen gone, so only the first moment of its absence is
        // recorded.
        var gone = new double[3];
        rig.Host.Until(() =>
        {
            for (var i = 0; i < 3; i++)
                if (gone[i] == 0 && !flying[i].IsAlive) gone[i] = rig.Host.Runtime.Clock.Time;
            return gone.All(g => g > 0);
        }, 120);
        for (var i = 0; i < 3; i++) Assert.InRange(gone[i] - starts[i], 0.39, 0.43);
        Assert.Empty(rig.Copies);
        Assert.True(rig.Cash.IsAlive);
    }

    [Fact]
    public void TheEndPointIsTakenAtTheStartOfEachFlight()
    {
        using var rig = new Rig();
        rig.Effect.ShowCashAnim();
        var copy = rig.Copies.Single();
        rig.Target.AnchoredPosition = new Vector2(-500, 500);
        // At 0.35 of 0.4 seconds even an even pace towards (400, -200) gives (350, -175), inside
        // both bounds. A copy following the moved target would have a negative X.
        rig.Host.Seconds(0.35f);
        Assert.True(copy.AnchoredPosition.X > 300f && copy.AnchoredPosition.Y < -150f, $"at {copy.AnchoredPosition}");
        rig.Host.Seconds(0.1f);
        Assert.False(copy.IsAlive);
    }

    [Fact]
    public void TweensEaseOutSnapOnRequestWaitWhileThePauseHoldsAndEndQuietlyWithTheirObject()
    {
        using var rig = new Rig();
        var rt = rig.Host.Runtime;
        RectTransform Box(string n) => UiKit.Rect(rig.Effect.GameObject, n, UiKit.Center, Vector2.Zero, new Vector2(10, 10)).GetComponent<RectTransform>()!;

        var eased = Box("Eased");
        var done = 0;
        eased.AnchorPosTo(new Vector2(100, 0), 1f).OnComplete(() => done++);
        rig.Host.Seconds(0.5f);
        // Ease-out quad is three quarters of the way at half time.
        Assert.Equal(75f, eased.AnchoredPosition.X, 1f);

        var snapped = Box("Snapped");
        snapped.AnchorPosTo(new Vector2(10, 7), 0.5f, snapping: true);
        var doomed = Box("Doomed");
        var doomedDone = false;
        doomed.AnchorPosTo(new Vector2(50, 50), 0.2f).OnComplete(() => doomedDone = true);
        // Destroyed before a single frame has run, so its tween must drop out without moving it to
        // the end or calling OnComplete.
        rt.Destroy(doomed.GameObject);
        rig.Host.Frames(7);
        Assert.Equal(snapped.AnchoredPosition, new Vector2(MathF.Round(snapped.AnchoredPosition.X), MathF.Round(snapped.AnchoredPosition.Y)));

        rt.Clock.TimeScale = 0f;
        var held = eased.AnchoredPosition;
        rig.Host.Seconds(1f);
        Assert.Equal(held, eased.AnchoredPosition);
        Assert.Equal(0, done);
        rt.Clock.TimeScale = 1f;
        // The held second counts for nothing: 0.5 s, seven frames and these 0.6 s together pass
        // the one-second duration, so the callback has run exactly once.
        rig.Host.Seconds(0.6f);
        Assert.Equal((new Vector2(100, 0), 1), (eased.AnchoredPosition, done));
        Assert.Equal(new Vector2(10, 7), snapped.AnchoredPosition);
        Assert.False(doomedDone);
        Assert.Equal(0, TweenRunner.For(rt).ActiveCount);
    }

    /// <summary>
    /// The curves are worked by hand: InOutQuad at 0.25 is 2 × 0.0625 = 0.125, and OutCubic at 0.5
    /// is 1 - 0.125 = 0.875. The last two rows show time clamped to 0..1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutQuad, -1f, 0f)]
    [InlineData(Ease.OutQuad, 2f, 1f)]
    public void EasingCurves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        Assert.Equal(Ease.OutQuad, Easing.Default);
    }

    [Fact]
    public void ARewardInTheShopSendsCoinsToTheCounter()
    {
        using var f = new SceneFixture(ShovelShopScene.Name);
        var effect = f.Host.Find(ShopCash.EffectName)!;
        int Copies() => effect.Transform.Children.Count(c => c.GameObject.Name == ShopCash.CashName && c.GameObject.ActiveSelf);
        f.Host.ClickNamed("ShopCoinsVideoButton");
        f.Reward();
        f.Host.Frames(2);
        Assert.Equal(1, Copies());
        f.Host.Seconds(0.2f);
        // One reward sends three copies, staggered: one after two frames, all three 0.2 s later.
        Assert.Equal(3, Copies());
        var flight = effect.Transform.Children.First(c => c.GameObject.Name == ShopCash.CashName && c.GameObject.ActiveSelf).GameObject.GetComponent<RectTransform>()!;
        var target = f.Host.Find(ShopCash.TargetName)!.GetComponent<RectTransform>()!;
        // The target sits over the counter's coin, up and to the right of the middle.
        Assert.True(target.AnchoredPosition.X > 500 && target.AnchoredPosition.Y < -350, $"target {target.AnchoredPosition}");
        f.Host.Seconds(0.5f);
        Assert.Equal(0, Copies());
        Assert.False(flight.IsAlive);
        // A purchase lowers the balance: no coins fly.
        f.Host.ClickNamed("ShovelRightButton");
        // The 250 coins of the reward cover the first shovel's price of 150, so this purchase
        // succeeds and the balance falls to 100.
        f.Host.ClickNamed("ShovelBuyButton");
        f.Host.Frames(2);
        Assert.Equal(0, Copies());
    }
}
