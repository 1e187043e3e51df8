using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine.Hosting;
using DigSite.Engine.Input;
using DigSite.Engine.UI;

namespace DigSite.Engine.Tests.Input;

/// <summary>What happened between two frames, played back one change a frame so nothing quick is lost.</summary>
public class QueuedInputTests
{
    // One frame of the mouse's left button as the game sees it: held, pressed this frame, released this frame.
    private static string Left(InputState i) =>
        (i.IsMouseDown(MouseButton.Left) ? "D" : "u") + (i.WasMousePressed(MouseButton.Left) ? "p" : "") + (i.WasMouseReleased(MouseButton.Left) ? "r" : "");

    private static string KeyE(InputState i) =>
        (i.IsKeyDown(Key.E) ? "D" : "u") + (i.WasKeyPressed(Key.E) ? "p" : "") + (i.WasKeyReleased(Key.E) ? "r" : "");

    public static TheoryData<string, string[], string> Gaps => new()
    {
        // events queued before the first frame (P press, R release, S! settle down, S settle up) -> each frame's state
        { "a click inside one gap", ["P", "R", "S"], "Dp ur u" },
        { "two clicks inside one gap", ["P", "R", "P", "R", "S"], "Dp ur Dp ur u" },
        { "a press still held", ["P", "S!"], "Dp D D" },
        { "a release the system made on losing focus", ["P", "S"], "Dp ur u" },
        { "a second press whose release never came", ["P", "P", "S!"], "Dp ur Dp" },
        { "nothing but a held state seen at the poll", ["S!"], "Dp D D" },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void MouseEventsBetweenFramesPlayOutOneChangeAFrame(string what, string[] events, string frames)
    {
        var input = new InputState();
        var at = new Vector2(30, 40);
        foreach (var e in events)
        {
            if (e == "P") input.QueueMouseButton(MouseButton.Left, true, at);
            else if (e == "R") input.QueueMouseButton(MouseButton.Left, false, at);
            else input.SettleMouseButton(MouseButton.Left, e == "S!");
        }
        var seen = new List<string>();
        foreach (var _ in frames.Split(' '))
        {
            input.BeginFrame();
            seen.Add(Left(input));
            input.EndFrame();
        }
        Assert.True(frames == string.Join(' ', seen), $"{what}: expected {frames}, saw {string.Join(' ', seen)}");
    }

    [Fact]
    public void AClickTheWindowShowsBeforeItsEventArrivesCountsOnce()
    {
        // The window's state shows the button down at one poll; the system's press and release for it are drained
        // at the next. One click, however the two sources interleave: a second would land on whatever the first
        // one's answer uncovered.
        var input = new InputState();
        var at = new Vector2(30, 40);
        string Frame()
        {
            input.BeginFrame();
            var s = Left(input);
            input.EndFrame();
            return s;
        }
        input.SettleMouseButton(MouseButton.Left, true, releasesOnly: true);
        var first = Frame();
        input.QueueMouseButton(MouseButton.Left, true, at);
        input.QueueMouseButton(MouseButton.Left, false, at);
        input.SettleMouseButton(MouseButton.Left, false, releasesOnly: true);
        Assert.Equal(["u", "Dp", "ur", "u"], new[] { first, Frame(), Frame(), Frame() });
    }

    [Fact]
    public void KeyTapsAndAQuickReleaseAndPressAreEachSeenForAFrame()
    {
        var input = new InputState();
        string Frame()
        {
            input.BeginFrame();
            var s = KeyE(input);
            input.EndFrame();
            return s;
        }

        // A tap: the press is only in the window's queue, and the key is already up at the poll.
        input.QueueKeyPress(Key.E);
        input.SettleKey(Key.E, false);
        Assert.Equal(["Dp", "ur", "u"], new[] { Frame(), Frame(), Frame() });

        // Held, then let go and pressed again between two frames: a release frame, then a new press.
        input.QueueKeyPress(Key.E);
        input.SettleKey(Key.E, true);
        Assert.Equal("Dp", Frame());
        input.QueueKeyPress(Key.E);
        input.SettleKey(Key.E, true);
        Assert.Equal(["ur", "Dp", "D"], new[] { Frame(), Frame(), Frame() });

        // Nothing queued and nothing changed: a held key stays held, no second press.
        input.SettleKey(Key.E, true);
        Assert.Equal("D", Frame());
    }

    [Fact]
    public void AQuickClickCountsOnTheControlWhereItWasPressedAndTwoInOneGapCountTwice()
    {
        Button? button = null;
        using var host = new HeadlessHost(rt => rt.Scenes.Register(new SceneEntry(0, "Ui", r =>
        {
            var canvas = r.Create("Canvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            var go = r.Create("Button", canvas.Transform);
            go.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 200);
            go.AddComponent<Image>();
            button = go.AddComponent<Button>();
        })), persistent: false);
        host.Frames(1);

        Assert.True(host.TapClick(button!), "a click whose press and release fell between two frames counts");

        host.Runtime.Ui.Layout();
        var centre = button!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        for (var i = 0; i < 2; i++)
        {
            host.Input.QueueMouseButton(MouseButton.Left, true, centre);
            host.Input.QueueMouseButton(MouseButton.Left, false, centre);
        }
        host.Input.SetMousePosition(new Vector2(-1, -1));
        host.Frames(5);
        Assert.Equal(3, button.ClickCount);
    }
}
