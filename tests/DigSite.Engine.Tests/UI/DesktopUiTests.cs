/*
 * Drives a headless host frame by frame to check how canvases are drawn, scaled, hidden and
 * clicked, and checks the far terrain's mesh against its heightmap. The pointer and canvas tests
 * start from OneButton, which hands back a running host that the caller must dispose. Input is set
 * on the host first and takes effect only when frames are run, so a press and its release each get
 * a frame of their own. The scale and terrain tests need no host and build their objects directly.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine.Hosting;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using DigSite.Engine.World;
using DigSite.Terrain;

namespace DigSite.Engine.Tests.UI;

public class DesktopUiTests
{
    /// <summary>
    /// The scene is one canvas holding a group holding a button, so a test can act on the group and
    /// watch the button. The button covers the point (640, 360) that the tests click, and it also
    /// answers to K.
    /// </summary>
    private static (HeadlessHost Host, Button Button, GameObject Group) OneButton()
    {
        Button? button = null;
        GameObject? group = null;
        var host = new HeadlessHost(rt => rt.Scenes.Register(new SceneEntry(0, "Ui", r =>
        {
            var canvas = r.Create("Canvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            group = r.Create("Group", canvas.Transform);
            group.AddComponent<RectTransform>().Stretch();
            var go = r.Create("Button", group.Transform);
            var rect = go.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(400, 200);
            go.AddComponent<Image>();
            button = go.AddComponent<Button>();
            button.Shortcut = Key.K;
        })), persistent: false);
        // The two locals are filled by the scene's callback, so they may be returned as non-null
        // only after it has run.
        host.Frames(1);
        return (host, button!, group!);
    }

    /// <summary>
    /// Top is made first but has order 5, so it must come last. First and Second tie at 1 and keep
    /// the order they were made in.
    /// </summary>
    [Fact]
    public void CanvasesDrawBySortOrderThenOrderMadeIncludingOneMadeLaterAtTheInterfaceSizeAndADestroyedOneNoMore()
    {
        var (host, _, _) = OneButton();
        using var _ = host;
        GameObject Panel(string name, int order)
        {
            var go = host.Runtime.Create(name);
            go.AddComponent<RectTransform>().Stretch();
            go.AddComponent<Canvas>().SortOrder = order;
            var child = host.Runtime.Create(name + " image", go.Transform);
            child.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
            child.AddComponent<Image>();
            return go;
        }
        // Set before the panels exist, so the check on Second's ExtraScale shows that a canvas
        // made afterwards takes up the scale too.
        host.Runtime.Ui.InterfaceScale = 1.5f;
        var top = Panel("Top", 5);
        var first = Panel("First", 1);
        var second = Panel("Second", 1);
        host.Frames(1);
        // The suffix keeps only the panels' own images, since the button from OneButton draws as
        // well.
        string[] Drawn() => [.. host.Runtime.Ui.Commands.Select(c => c.Source.GameObject.Name).Where(n => n.EndsWith(" image", StringComparison.Ordinal))];
        Assert.Equal(["First image", "Second image", "Top image"], Drawn());
        Assert.Equal(1.5f, second.GetComponent<Canvas>()!.ExtraScale);
        host.Runtime.Destroy(first);
        host.Frames(1);
        Assert.Equal(["Second image", "Top image"], Drawn());
        Assert.True(top.IsAlive);
    }

    /// <summary>
    /// The click and the key must both leave the count at 0 while the group is hidden. The same key
    /// then counts once it is shown, which proves that the button was reachable all along.
    /// </summary>
    [Fact]
    public void AHiddenGroupDrawsNothingAndTakesNeitherThePointerNorKeysButKeepsItsShownState()
    {
        var (host, button, group) = OneButton();
        using var _ = host;
        var hidden = group.AddComponent<CanvasGroup>();
        hidden.Visible = false;
        host.Frames(1);
        Assert.True(button.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(host.Runtime.Ui.Commands, c => c.Source.GameObject == button.GameObject);
        host.Input.SetMousePosition(new Vector2(640, 360));
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Frames(1);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Frames(1);
        host.PressKey(Key.K);
        Assert.Equal(0, button.ClickCount);
        hidden.Visible = true;
        host.PressKey(Key.K);
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void AClickThatRefocusesTheWindowIsSwallowedUntilItsButtonIsLetGo()
    {
        var (host, button, _) = OneButton();
        using var __ = host;
        host.Input.SetMousePosition(new Vector2(640, 360));
        host.Runtime.WindowFocused = false;
        host.Frames(2);
        host.Runtime.WindowFocused = true;
        // Focus and press are set with no frame between them, so the next frame sees both
        // together.
        host.Input.SetMouseButton(MouseButton.Left, true);
        // Held past the grace frames: still nothing, since the press itself was the focusing one.
        host.Frames(host.Runtime.FocusClickFrames + 4);
        Assert.False(host.Input.IsMouseDown(MouseButton.Left));
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Frames(1);
        Assert.Equal(0, button.ClickCount);
        // A second, complete click must count, so the swallowing ends with the release of the
        // first one.
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Frames(1);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Frames(1);
        Assert.Equal(1, button.ClickCount);
    }

    /// <summary>
    /// The expected values agree with the geometric mean of width / 1920 and height / 1080, times
    /// extra, capped at the smaller of width / 1280 and height / 720. For 640 by 400 that is the
    /// root of 0.3333 * 0.3704 = 0.3514, below the cap of 0.5. For 2560 by 1440 it is 1.333 * 1.5 =
    /// 2, just at the cap.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(1920, 1080, 1.5f, 1.5f)]
    [InlineData(2560, 1440, 1.5f, 2f)]
    [InlineData(640, 400, 1f, 0.3513642f)]
    [InlineData(1, 1, 1f, 1f / 1440f)]
    [InlineData(0, 0, 1.5f, 1f / 1280f)]
    public void TheCanvasNeverOffersLessThanItsMinimumSpace(int width, int height, float extra, float expected)
    {
        var canvas = new Canvas { ExtraScale = extra, MinimumSpace = new Vector2(1280, 720) };
        var scale = canvas.ScaleFor(width, height);
        Assert.Equal(expected, scale, 4);
        // Size over scale is the space offered. A size of 0 counts as 1, so the last row gives 1 /
        // (1 / 1280) = 1280, and 0.01 allows for float rounding.
        Assert.True(Math.Max(width, 1) / scale >= 1280 - 0.01f && Math.Max(height, 1) / scale >= 720 - 0.01f);
    }

    [Fact]
    public void TheFarGroundShowsAPitNarrowerThanItsSpacingAndKeepsTheUndugLand()
    {
        var map = new Heightmap(65, 32f, 10f, Vector3.Zero);
        var grid = new float[65, 65];
        for (var z = 0; z < 65; z++) for (var x = 0; x < 65; x++) grid[z, x] = 0.4f + 0.005f * x;
        map.SetHeights(0, 0, grid);
        var far = new FarTerrain(map, 4);
        far.Refresh();
        // A step of 4 over 65 samples gives 17 vertices a side, with three floats each, and + 1
        // picks the height. Vertex (4, 4) therefore stands on sample (16, 16), and the next one
        // along on sample 20.
        float VertexY(int x, int z) => far.Mesh.Positions[(z * 17 + x) * 3 + 1];
        var flat = VertexY(4, 4);
        // A pit one cell wide, between two of the far mesh's vertices.
        map.SetHeights(17, 17, new float[,] { { 0.2f } });
        far.Refresh();
        Assert.True(VertexY(4, 4) < flat - 1.5f, $"the nearest vertex dips to the pit ({VertexY(4, 4)} from {flat})");
        // Vertex (8, 8) stands on sample 32, half way across the 32 wide map and far from the pit,
        // so it must still follow the land, lowered by Sink.
        Assert.Equal(map.GetWorldHeight(16f, 16f) - FarTerrain.Sink, VertexY(8, 8), 3);
    }
}
