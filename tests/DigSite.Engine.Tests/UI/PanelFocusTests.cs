using DigSite.Engine.Input;
using DigSite.Engine.Tests.Input;
using DigSite.Engine.UI;

namespace DigSite.Engine.Tests.UI;

/// <summary>The focus across a panel's controls: Tab in order, the arrows and the D-pad by direction, Enter or A to press, B and the close key to close.</summary>
public class PanelFocusTests
{
    public enum Device { Keyboard, Gamepad }

    private static void Move(ChoreSite s, Device device, string direction)
    {
        var (key, pad) = direction switch
        {
            "up" => (Key.Up, GamepadButton.DpadUp),
            "down" => (Key.Down, GamepadButton.DpadDown),
            "left" => (Key.Left, GamepadButton.DpadLeft),
            _ => (Key.Right, GamepadButton.DpadRight),
        };
        if (device == Device.Keyboard) s.Host.PressKey(key);
        else s.Pad(pad);
    }

    private static string? Focused(ChoreSite s) => s.Panels.Focus.HasFocus ? s.Panels.Focus.Focused!.Name : null;

    [Fact]
    public void TabWalksThePanelsControlsInOrderAndComesRound()
    {
        using var s = new ChoreSite();
        s.Open(s.StallPanel);
        Assert.Null(Focused(s));
        var walked = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            s.Host.PressKey(Key.Tab);
            walked.Add(Focused(s));
        }
        Assert.Equal(["Left", "Right", "Below", "Left"], walked);
    }

    [Theory]
    [InlineData(Device.Keyboard, "right down left up", "Right Below Below Left")]
    [InlineData(Device.Gamepad, "down right up left", "Below Right Right Left")]
    public void TheArrowsAndTheDpadMoveToTheNearestControlThatWayAndStayAtAnEdge(Device device, string moves, string expected)
    {
        using var s = new ChoreSite();
        s.Open(s.StallPanel);
        // The first move puts the focus on the first control.
        Move(s, device, "up");
        Assert.Equal("Left", Focused(s));
        var walked = new List<string?>();
        foreach (var m in moves.Split(' '))
        {
            Move(s, device, m);
            walked.Add(Focused(s));
        }
        Assert.Equal(expected.Split(' '), walked);
        // The mouse hides the ring.
        s.Host.Input.AddMouseDelta(new System.Numerics.Vector2(5, 0));
        s.Host.Frames(1);
        Assert.Null(Focused(s));
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Gamepad)]
    public void EnterOrAPressesTheFocusedControlOrElseThePanelsOwnAndGivesNoAnswerAsWell(Device device)
    {
        using var s = new ChoreSite();
        // Buy on Enter and on the panel's A: the press of the control is the one answer a press gives.
        Assert.Equal(BindOutcome.Bound, s.Bindings.Bind(Chore.Buy, InputBinding.Of(Key.Enter), false, out _));
        var bought = 0;
        s.StallPanel.Answers(s.Map, Chore.Buy, () => bought++);
        s.StallPanel.DefaultButton = s.Below;
        s.Open(s.StallPanel);
        void Press()
        {
            if (device == Device.Keyboard) s.Host.PressKey(Key.Enter);
            else s.Pad(GamepadButton.A);
        }

        Press();
        Assert.Equal((0, 0, 1), (s.Left.ClickCount, s.Right.ClickCount, s.Below.ClickCount));
        // The first Tab shows the ring where the focus rests, on the panel's own control; the next moves it on.
        s.Host.PressKey(Key.Tab);
        Assert.Equal("Below", Focused(s));
        s.Host.PressKey(Key.Tab);
        Press();
        Assert.Equal((1, 0, 1), (s.Left.ClickCount, s.Right.ClickCount, s.Below.ClickCount));
        Assert.Equal(0, bought);
    }

    [Fact]
    public void BAndTheCloseKeyCloseTheTopmostPanelOnlyAndTheFocusGoesToTheOneBeneath()
    {
        using var s = new ChoreSite();
        s.Open(s.StallPanel);
        s.Open(s.Dialog);
        s.Host.PressKey(Key.Tab);
        Assert.Equal("Ok", Focused(s));

        s.Pad(GamepadButton.B);
        Assert.False(s.Dialog.GameObject.ActiveSelf);
        Assert.True(s.StallPanel.GameObject.ActiveSelf);
        Assert.Null(Focused(s));
        s.Host.PressKey(Key.Tab);
        Assert.Equal("Left", Focused(s));

        Assert.True(s.Panels.CloseTopmost());
        Assert.False(s.StallPanel.GameObject.ActiveSelf);
        Assert.False(s.Panels.CloseTopmost(), "with no panel open the close key goes on to what it does without one");
    }
}
