/*
 * Pins down engine rules that game code leans on: component lifecycle, game time, scene loads,
 * presses, transforms, random ranges and links. Tests that need a running game build a
 * HeadlessHost, often with a first scene that hands its objects out through captured variables,
 * then step it with Frames or Seconds and read what was recorded. Probe is the main recorder: its
 * callbacks append to Calls, so order and count can be compared as one list. Game time moves only
 * in those steps, which lets a test tell what happens at once from what waits for a frame.
 */
using DigSite.Engine.Runtime;
using System.Collections;
using System.Numerics;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.UI;

namespace DigSite.Engine.Tests.Core;

public class EngineCoreTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = [];
        public int Value;
        /// <summary>
        /// Value goes into the entry so that a test can see whether it was set before Awake ran.
        /// </summary>
        protected internal override void Awake() => Calls.Add($"Awake:{Value}");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
        public void Ping() => Calls.Add("Ping@" + Time.Time.ToString("0.00"));
        public IEnumerator Sequence()
        {
            Calls.Add("seq:0");
            yield return new WaitForSeconds(1.5f);
            Calls.Add("seq:1.5");
            yield return null;
            Calls.Add("seq:next");
        }
    }

    private static HeadlessHost Host(Action<GameRuntime>? scene = null, Action<GameRuntime>? second = null) => new(rt =>
    {
        rt.Scenes.Register(new SceneEntry(0, "First", scene ?? (_ => { })));
        rt.Scenes.Register(new SceneEntry(1, "Second", second ?? (_ => { })));
    }, persistent: false);

    [Fact]
    public void LifecycleRunsInOrderWithDesignerFieldsSetBeforeAwake()
    {
        Probe? p = null;
        // Value is set after AddComponent returns, so Awake:7 can only come out if Awake is left
        // for later.
        using var host = Host(rt => { p = rt.Create("p").AddComponent<Probe>(); p.Value = 7; });
        host.Frames(2);
        Assert.Equal(["Awake:7", "OnEnable", "Start", "Update", "Update"], p!.Calls);
        p.GameObject.SetActive(false);
        host.Frames(1);
        p.GameObject.SetActive(true);
        host.Runtime.Destroy(p.GameObject);
        // Skip(5) drops the calls checked above. There is no further Update because the one frame
        // ran while the object was hidden, and no second Awake or Start because showing it again
        // repeats only OnEnable. Destroy disables first and does not wait for a frame.
        Assert.Equal(["OnDisable", "OnEnable", "OnDisable", "OnDestroy"], p.Calls.Skip(5));
        Assert.False(EngineObject.Exists(p));
    }

    private sealed class Counter : Component
    {
        public int Enables, Disables;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
    }

    // A dig shows and hides its dust every stroke: the engine's part of that must make no garbage.
    [Fact]
    public void ShowingAndHidingAnObjectAgainAllocatesNothing()
    {
        Counter? c = null;
        using var host = Host(rt => c = rt.Create("puff").AddComponent<Counter>());
        host.Frames(1);
        void Toggle()
        {
            c!.GameObject.SetActive(false);
            c.GameObject.SetActive(true);
            c.Enabled = false;
            c.Enabled = true;
        }
        // One round before measuring keeps the one-time costs of a first call out of the count.
        Toggle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Toggle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 101 rounds with two switches off and two on give 202 of each; the one enable taken away
        // is from when the object first came up.
        Assert.Equal((202, 202), (c!.Enables - 1, c.Disables));
    }

    [Fact]
    public void InactiveObjectsAwakeOnlyWhenFirstShown()
    {
        Probe? p = null;
        using var host = Host(rt => { var go = rt.Create("p"); p = go.AddComponent<Probe>(); go.SetActive(false); });
        host.Frames(3);
        Assert.Empty(p!.Calls);
        p.GameObject.SetActive(true);
        host.Frames(1);
        Assert.Equal(["Awake:0", "OnEnable", "Start", "Update"], p.Calls);
    }

    [Fact]
    public void DelayedCallsAndSequencesRunOnGameTimeAndStopWithTheirObject()
    {
        Probe? p = null;
        using var host = Host(rt => p = rt.Create("p").AddComponent<Probe>());
        host.Frames(1);
        p!.Calls.Clear();
        p.Invoke(nameof(Probe.Ping), 1f);
        p.StartCoroutine(p.Sequence());
        // StartCoroutine runs up to the first yield before it returns, with no frame in between.
        Assert.Equal(["seq:0"], p.Calls.Where(c => !c.StartsWith("Update")));
        host.Runtime.Clock.TimeScale = 0;
        // Three seconds pass for the host but none for the game, so the one-second call must not
        // come due.
        host.Seconds(3);
        Assert.DoesNotContain(p.Calls, c => c.StartsWith("Ping"));
        host.Runtime.Clock.TimeScale = 1;
        host.Seconds(1.01f);
        // The stamp is game time: the first frame plus about a second, with the three stopped
        // seconds left out.
        Assert.Contains(p.Calls, c => c.StartsWith("Ping@1.0"));
        host.Seconds(0.5f);
        Assert.Contains("seq:1.5", p.Calls);
        host.Frames(1);
        Assert.Contains("seq:next", p.Calls);

        p.Invoke(nameof(Probe.Ping), 1f);
        host.Runtime.Destroy(p.GameObject);
        // Counted after Destroy, which adds OnDisable and OnDestroy itself; the pending Ping must
        // then add nothing.
        var before = p.Calls.Count;
        host.Seconds(2);
        Assert.Equal(before, p.Calls.Count);
    }

    [Fact]
    public void UnknownDelayedCallIsAnErrorLineNotACrash()
    {
        Probe? p = null;
        using var host = Host(rt => p = rt.Create("p").AddComponent<Probe>());
        host.ExpectError("no parameterless method named 'Missing'");
        // The method is named by a string, so the compiler can't catch a wrong name; it has to
        // show up in the log while the host runs on.
        p!.Invoke("Missing", 0.5f);
        host.Seconds(1);
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("'Missing'"));
    }

    [Fact]
    public void SceneLoadHappensAtTheEndOfTheFrameAndKeepsSurvivors()
    {
        GameObject? keep = null, drop = null;
        using var host = Host(rt => { keep = rt.Create("keep"); drop = rt.Create("drop"); rt.Create("child", keep.Transform); });
        host.Runtime.DontDestroyOnLoad(keep!);
        host.Runtime.Scenes.LoadScene("Second");
        // LoadScene only asks for the change: the old scene stays active until a frame has run.
        Assert.Equal("First", host.Runtime.Scenes.ActiveSceneName);
        host.Frames(1);
        Assert.Equal(("Second", 1), (host.Runtime.Scenes.ActiveSceneName, host.Runtime.Scenes.ActiveSceneIndex));
        Assert.True(keep!.IsAlive);
        // The child was not marked to survive itself; it stays because its parent does.
        Assert.True(keep.Transform.GetChild(0).GameObject.IsAlive);
        Assert.False(drop!.IsAlive);

        host.ExpectError("no scene named 'Nowhere'");
        host.Runtime.Scenes.LoadScene("Nowhere");
        host.Frames(1);
        Assert.Equal("Second", host.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheTopmostControlTakesThePressAndHiddenOrDisabledOnesNone()
    {
        Button? under = null, over = null;
        using var host = Host(rt =>
        {
            var canvas = rt.Create("canvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            GameObject Make(string name)
            {
                var go = rt.Create(name, canvas.Transform);
                var r = go.AddComponent<RectTransform>();
                r.SizeDelta = new Vector2(400, 200);
                go.AddComponent<Image>();
                return go;
            }
            // Both get the same size and place under one canvas, and the one created later lies on
            // top.
            under = Make("under").AddComponent<Button>();
            over = Make("over").AddComponent<Button>();
        });
        var clicks = new List<string>();
        under!.AddListener(() => clicks.Add("under"));
        over!.AddListener(() => clicks.Add("over"));
        host.Click(over);
        over.Interactable = false;
        host.Click(over); // lands on the disabled top control: nothing underneath gets it either
        over.GameObject.SetActive(false);
        host.Click(under);
        Assert.Equal(["over", "under"], clicks);
    }

    [Fact]
    public void TransformsComposeWithTheirParents()
    {
        using var host = Host();
        var parent = host.Runtime.Create("parent");
        var child = host.Runtime.Create("child", parent.Transform);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        child.Transform.LocalPosition = new Vector3(0, 0, -2);
        // A quarter turn about Y takes +Z to +X, so two units back along Z become two back along
        // X: 10 - 2 = 8.
        var p = child.Transform.Position;
        Assert.Equal(8f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
        child.Transform.Position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(0, 5, 0), child.Transform.Position, new Vec3Tolerance());
    }

    [Fact]
    public void RandomRangeIsUniformOverItsIntegers()
    {
        var r = new RandomSource(5);
        var counts = new int[7];
        // Range leaves out its upper end: a 7 would fall outside counts. 70000 draws over 7 values
        // average 10000 each, and the fixed seed repeats the same draws on each run.
        for (var i = 0; i < 70000; i++) counts[r.Range(0, 7)]++;
        Assert.All(counts, c => Assert.InRange(c, 9400, 10600));
        // A range with equal ends gives back that value.
        Assert.Equal(3, r.Range(3, 3));
    }

    /// <summary>
    /// Only http and https addresses go through; a refused one opens nothing and leaves one
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreOpened(string url, bool opened)
    {
        var lines = new MemoryLogSink();
        var platform = new RecordingPlatform(new Logger(lines));
        platform.OpenUrl(url);
        Assert.Equal(opened, platform.OpenedUrls.Count == 1);
        Assert.Equal(opened ? 0 : 1, lines.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    private sealed class Vec3Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash, which a constant
        /// ensures.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
