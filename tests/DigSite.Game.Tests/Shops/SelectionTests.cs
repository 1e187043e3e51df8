/*
 * Checks the character and digger selection screens: browsing, ownership, confirming, rewards, the
 * timed showcase and out-of-range input. Tests that apply to both screens take a Screen row, and
 * Open brings the matching panel to the front of the real scene. The others build a bare
 * CharacterSelection with MiniSelection, which lets them choose the number of models and textures
 * and call the component's methods directly.
 */
using DigSite.Art.Models;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using DigSite.Scenes;
using DigSite.Script;
using DigSite.Ui;

namespace DigSite.Game.Tests.Shops;

/// <summary>The two selection screens of "Character_Selection": one design, told apart by the table below.</summary>
public class SelectionTests
{
    /// <summary>
    /// Prefix starts the name of every control on the screen. Key has two uses: alone it stores the
    /// confirmed index, and with an index added, as in "PlayerModel0", it stores whether that entry
    /// is owned.
    /// </summary>
    public sealed record Screen(string Prefix, string Key, int Count, string NextScene, string BackScene, Func<int, string> NameOf)
    {
        /// <summary>
        /// Gives each theory row a short name in the test results.
        /// </summary>
        public override string ToString() => Prefix;
    }

    public static readonly TheoryData<Screen> Screens =
    [
        new("Character", "PlayerModel", Figures.CharacterCount, ShovelShopScene.Name, MenuScene.Name, Figures.CharacterName),
        new("Player", "PlayerDig", Figures.PlayerModelCount, DigSiteScene.Name, CharacterScene.Name, Figures.PlayerModelName),
    ];

    /// <summary>
    /// Both screens live in the same scene, which opens on the character panel. The digger screen
    /// therefore needs one more click, and the check that the first panel has gone proves the
    /// switch took place.
    /// </summary>
    private static SceneFixture Open(Screen s, Action<Engine.Store.IProgressStore>? seed = null)
    {
        var f = new SceneFixture(CharacterScene.Name, seed);
        if (s.Prefix == "Player")
        {
            Assert.True(f.Host.ClickNamed("ChooseDiggerButton"));
            Assert.False(f.Shown("CharacterPanel"));
        }
        return f;
    }

    /// <summary>
    /// Only children with an Animator count as models, so other things on the turntable don't shift
    /// the indices.
    /// </summary>
    private static GameObject[] Models(SceneFixture f, Screen s) =>
        f.Host.Find(s.Prefix + "StageTurntable")!.Transform.Children.Select(c => c.GameObject).Where(g => g.GetComponent<Engine.Rendering.Animator>() is not null).ToArray();

    /// <summary>
    /// Returns the index of each active model, so comparing it with a one-element array also proves
    /// that no other model is showing.
    /// </summary>
    private static int[] Visible(SceneFixture f, Screen s) =>
        Models(f, s).Select((m, i) => (m, i)).Where(p => p.m.ActiveSelf).Select(p => p.i).ToArray();

    [Theory, MemberData(nameof(Screens))]
    public void ShowingMarksEveryEntryOwnedAndConfirmingAtOnceStoresZero(Screen s)
    {
        using var f = Open(s);
        Assert.Equal(s.Count, Models(f, s).Length);
        for (var i = 0; i < s.Count; i++) Assert.Equal(1, f.Store.GetInt(s.Key + i));
        // The key just past the last entry still reads 0, so the screen marked exactly Count
        // entries.
        Assert.Equal(0, f.Store.GetInt(s.Key + s.Count));
        Assert.Equal([0], Visible(f, s));
        Assert.True(f.Shown(s.Prefix + "SelectButton"));
        foreach (var hidden in new[] { "Lock", "BuyButton", "VideoButton", "Loading" }) Assert.False(f.Shown(s.Prefix + hidden));
        // A missing key also reads 0. Storing 9 first makes sure the 0 below was really written by
        // the confirmation.
        f.Store.SetInt(s.Key, 9);
        Assert.True(f.Host.ClickNamed(s.Prefix + "SelectButton"));
        Assert.Equal(0, f.Store.GetInt(s.Key));
    }

    [Theory, MemberData(nameof(Screens))]
    public void TheArrowsWrapAroundBothEnds(Screen s)
    {
        using var f = Open(s);
        Assert.True(f.Host.ClickNamed(s.Prefix + "LeftButton"));
        Assert.Equal([s.Count - 1], Visible(f, s));
        Assert.True(f.Host.ClickNamed(s.Prefix + "RightButton"));
        // After one step left and one right the index is back at 0. Count steps right then pass
        // each entry once, and the last step, where i equals Count, wraps to 0.
        for (var i = 1; i <= s.Count; i++)
        {
            Assert.True(f.Host.ClickNamed(s.Prefix + "RightButton"));
            Assert.Equal([i % s.Count], Visible(f, s));
            Assert.True(f.Shown(s.Prefix + "SelectButton"));
        }
        Assert.Equal([0], Visible(f, s));
        // Chip names count from zero, so Chip2 jumps straight to index 2.
        Assert.True(f.Host.ClickNamed(s.Prefix + "Chip2"));
        Assert.Equal([2], Visible(f, s));
        Assert.Equal(s.NameOf(2), f.TextOf(s.Prefix + "Name"));
    }

    [Theory, MemberData(nameof(Screens))]
    public void ConfirmingEntryThreeStoresItAtOnceAndLoadsTheNextSceneThreeSecondsLater(Screen s)
    {
        using var f = Open(s);
        // Three steps from index 0 reach 3 only while each screen has more than three entries;
        // with three, the arrow would wrap to 0.
        for (var i = 0; i < 3; i++) f.Host.ClickNamed(s.Prefix + "RightButton");
        Assert.True(f.Host.ClickNamed(s.Prefix + "SelectButton"));
        Assert.Equal(3, f.Store.GetInt(s.Key));
        Assert.True(f.Shown(s.Prefix + "Loading"));
        // 2.9 s and then 3.05 s in total bracket the three-second wait, so both an early and a
        // late load fail.
        f.Host.Seconds(2.9f);
        Assert.Equal(CharacterScene.Name, f.Host.Runtime.Scenes.ActiveSceneName);
        f.Host.Seconds(0.15f);
        Assert.Equal(s.NextScene, f.Host.Runtime.Scenes.ActiveSceneName);
    }

    [Theory, MemberData(nameof(Screens))]
    public void TheCoinsRewardAdds250AndTheBackControlLeaves(Screen s)
    {
        using var f = Open(s, st => st.SetInt("Coins", 40));
        Assert.True(f.Shown(s.Prefix + "NoMoney"));
        Assert.True(f.Host.ClickNamed(s.Prefix + "CoinsVideoButton"));
        Assert.Equal(1, f.VideosShown);
        f.Reward();
        // 40 + 250 = 290. No frame is run between the reward and these checks, so the counter text
        // and the NoMoney sign must be refreshed by the reward itself.
        Assert.Equal(290, f.Store.GetInt("Coins"));
        Assert.Equal(" 290", f.TextOf(s.Prefix + "CoinCounterText"));
        Assert.False(f.Shown(s.Prefix + "NoMoney"));
        Assert.True(f.Host.ClickNamed(s.Prefix + "BackButton"));
        Assert.Equal(s.BackScene, f.Host.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void AShowcaseOfFiveModelsTakesThreeAndAHalfSecondsAndASecondOneStartsAgain()
    {
        using var host = new HeadlessHost(rt => rt.Scenes.Register(new SceneEntry(0, "Five", MiniSelection(models: 5, textures: 5))));
        host.Frames(1);
        var screen = host.Runtime.FindObjectOfType<CharacterSelection>()!;
        var models = screen.Models;
        int[] Shown() => models.Select((m, i) => (m, i)).Where(p => p.m.ActiveSelf).Select(p => p.i).ToArray();

        // Moves the selection to model 1 first, so the test can see that the showcase starts from
        // model 0 whatever was selected. Model 1 stays visible beside it until the first step.
        screen.NextCharacter();
        screen.ShowCats();
        Assert.Equal([0, 1], Shown());
        // A second press while the showcase runs is not a second showcase.
        screen.ShowCats();
        // Each model has 0.7 s, so five take 3.5 s. The loop ends at 2.8 s; the checks after it
        // fall at 3.45 s, still on the last model, and at 3.55 s, back on the first.
        for (var k = 1; k < 5; k++)
        {
            host.Seconds(0.7f);
            Assert.Equal([k], Shown());
        }
        host.Seconds(0.65f);
        Assert.Equal([4], Shown());
        host.Seconds(0.1f);
        Assert.Equal([0], Shown());
        Assert.Equal(0, screen.SelectedIndex);

        screen.ShowCats();
        Assert.Equal([0], Shown());
        host.Seconds(0.75f);
        Assert.Equal([1], Shown());
        // 0.75 + 3 = 3.75 s, past the end of the second showcase, which therefore ran its full
        // course after the first had finished.
        host.Seconds(3f);
        Assert.Equal([0], Shown());
        Assert.Equal(0, screen.SelectedIndex);
    }

    /// <summary>
    /// The wrap point is the smaller of the two counts: 5 models with 3 textures wrap at 3, and 5
    /// with 8 wrap at 5.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 3, 3)]
    [InlineData(5, 8, 5)]
    public void TheSecondArrowsWrapAtTheTexturesButNeverPastTheModels(int models, int textures, int wrap)
    {
        using var host = new HeadlessHost(rt => rt.Scenes.Register(new SceneEntry(0, "Mini", MiniSelection(models, textures))));
        host.Frames(1);
        var screen = host.Runtime.FindObjectOfType<CharacterSelection>()!;
        for (var i = 1; i <= wrap; i++)
        {
            screen.NextCharacter1();
            Assert.Equal(i % wrap, screen.SelectedIndex);
        }
        // The loop ended on index 0, so one step back must land on the last allowed index, for
        // example 2 when there are 3 textures.
        screen.PeriviousCharacter1();
        Assert.Equal(wrap - 1, screen.SelectedIndex);
        Assert.Single(screen.Models, m => m.ActiveSelf);
    }

    [Fact]
    public void OutOfRangeSelectionsAreIgnoredWithALogLine()
    {
        using var host = new HeadlessHost(rt => rt.Scenes.Register(new SceneEntry(0, "Mini", MiniSelection(4, 4))));
        host.Frames(1);
        var screen = host.Runtime.FindObjectOfType<CharacterSelection>()!;
        screen.SelectCharacter(2);
        screen.SelectCharacter(4);
        screen.ShowCharacter_ForButton(-1);
        screen.EnableParticles(99);
        Assert.Equal(2, screen.SelectedIndex);
        Assert.True(screen.Models[2].ActiveSelf);
        // One warning for each bad call: 4 is the first index past the end, -1 lies below the
        // start and 99 far above. The valid SelectCharacter(2) logs none, and its selection
        // survives.
        Assert.Equal(3, host.Logs.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(") ignored: the characters are 0 to 3.")));
    }

    [Fact]
    public void ShowCoinsRefreshesTheDigSiteCounterOnlyWhileThatManagerLives()
    {
        using var f = new Site.DigSiteFixture();
        // MiniSelection returns a scene builder. Here it is run straight on the live runtime,
        // which puts the screen beside the dig site's manager instead of replacing that scene.
        MiniSelection(2, 2)(f.Host.Runtime);
        f.Host.Frames(1);
        var screen = f.Host.Runtime.FindObjectOfType<CharacterSelection>()!;
        var counter = f.Manager.totalTxt;

        // Asked between frames, the counter shows the new balance at once, before the manager's own frame does.
        f.Host.Store.SetInt("Coins", 321);
        Assert.Equal(" 0", counter.Value);
        screen.show_coins();
        Assert.Equal(" 321", counter.Value);

        // With the manager gone (its dig site left), the screen asks no one and nothing fails.
        f.Host.Runtime.Destroy(f.Manager.GameObject);
        f.Host.Frames(1);
        f.Host.Store.SetInt("Coins", 999);
        screen.show_coins();
        f.Host.Frames(1);
        // The test still holds the old text object, so 321 instead of 999 shows that the call no
        // longer reached it.
        Assert.Equal(" 321", counter.Value);
    }

    // A bare character screen with the given list lengths.
    internal static Action<GameRuntime> MiniSelection(int models, int textures) => rt =>
    {
        // The component is added before its lists and references are assigned, so callers run a
        // frame before they use the screen.
        var canvas = UiKit.Canvas(rt, "C");
        GameObject El(string n) => UiKit.Fill(canvas, n);
        var panel = El("Panel");
        var screen = panel.AddComponent<CharacterSelection>();
        screen.Models = Enumerable.Range(0, models).Select(i => rt.Create("M" + i)).ToArray();
        // The smallest texture that is complete: one pixel with its four bytes. Only the number of
        // textures matters to the tests.
        screen.totalMaterials = Enumerable.Range(0, textures).Select(i => new UiTexture { Name = "t" + i, Width = 1, Height = 1, Pixels = new byte[4] }).ToArray();
        screen.lockedSprite = El("Lock"); screen.buyButton = El("Buy"); screen.selectButton = El("Select"); screen.videoButton = El("Video");
        screen.totalEarningTxt = El("Balance").AddComponent<Text>(); screen.noMoneyImage = El("NoMoney"); screen.loadingImage = El("Loading");
    };
}
