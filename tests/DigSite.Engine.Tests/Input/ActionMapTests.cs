using DigSite.Engine.Input;

namespace DigSite.Engine.Tests.Input;

/// <summary>The action map on its own actions: where each works, who takes an answer, and the player's bindings.</summary>
public class ActionMapTests
{
    public enum Device { Keyboard, Gamepad }

    private static void Wave(ChoreSite s, Device device)
    {
        if (device == Device.Keyboard) s.Host.PressKey(Key.W);
        else s.Pad(GamepadButton.X);
    }

    [Fact]
    public void AStallsActionWorksOnlyWhileItsPanelIsTheOneThatAnswers()
    {
        using var s = new ChoreSite();
        s.Host.PressKey(Key.B);
        s.Host.PressKey(Key.W);
        Assert.Equal((0, 1), (s.Play.Buys, s.Play.Waves));

        s.Open(s.StallPanel);
        s.Host.PressKey(Key.B);
        Assert.Equal(1, s.Play.Buys);

        // A dialog over the stall answers the keys now: the stall's own action is dead, the one that works anywhere is not.
        s.Open(s.Dialog);
        s.Host.PressKey(Key.B);
        s.Host.PressKey(Key.W);
        Assert.Equal((1, 2), (s.Play.Buys, s.Play.Waves));

        s.Dialog.GameObject.SetActive(false);
        s.Host.PressKey(Key.B);
        Assert.Equal(1 + 1, s.Play.Buys);
        Assert.True(s.Map.Holding, "an open panel holds looking and digging");
        s.StallPanel.GameObject.SetActive(false);
        s.Host.Frames(1);
        Assert.False(s.Map.Holding);
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Gamepad)]
    public void TheTopmostPanelTakesItsAnswerFirstAndNothingBelowSeesIt(Device device)
    {
        using var s = new ChoreSite();
        var (stall, dialog) = (0, 0);
        s.StallPanel.Answers(s.Map, Chore.Wave, () => stall++);
        s.Dialog.Answers(s.Map, Chore.Wave, () => dialog++);

        s.Open(s.StallPanel);
        Wave(s, device);
        Assert.Equal((1, 0, 0), (stall, dialog, s.Play.Waves));

        s.Open(s.Dialog);
        Wave(s, device);
        Assert.Equal((1, 1, 0), (stall, dialog, s.Play.Waves));

        // Closing the top hands the answers back to the panel beneath, and the last one's closing to play.
        s.Dialog.GameObject.SetActive(false);
        Wave(s, device);
        Assert.Equal((2, 1, 0), (stall, dialog, s.Play.Waves));
        s.StallPanel.GameObject.SetActive(false);
        Wave(s, device);
        Assert.Equal((2, 1, 1), (stall, dialog, s.Play.Waves));
    }

    [Fact]
    public void APanelMayNotAnswerAnotherPanelsAction()
    {
        using var s = new ChoreSite();
        Assert.Throws<ArgumentException>(() => s.Dialog.Answers(s.Map, Chore.Buy, () => { }));
    }

    public static TheoryData<Chore, Key, bool, BindOutcome, Key, Key> Rebinds => new()
    {
        // action, new key, confirmed -> outcome, then Wave's and Buy's keys
        { Chore.Wave, Key.Q, false, BindOutcome.Bound, Key.Q, Key.B },
        { Chore.Wave, Key.B, false, BindOutcome.Conflict, Key.W, Key.B },
        { Chore.Buy, Key.W, true, BindOutcome.Bound, Key.W, Key.W },
        { Chore.Buy, Key.Escape, true, BindOutcome.Refused, Key.W, Key.B },
        { Chore.Wave, Key.None, false, BindOutcome.Bound, Key.None, Key.B },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void RebindingAsksBeforeSharingAKeyRefusesAKeptOneAndIsKept(Chore action, Key key, bool confirmed, BindOutcome expected, Key wave, Key buy)
    {
        using var s = new ChoreSite();
        var outcome = s.Bindings.Bind(action, key == Key.None ? InputBinding.None : InputBinding.Of(key), confirmed, out var clash);
        Assert.Equal(expected, outcome);
        Assert.Equal(expected == BindOutcome.Refused || key is Key.None or Key.Q ? null : action == Chore.Wave ? Chore.Buy : Chore.Wave, clash);
        Assert.Equal((wave, buy), (s.Bindings[Chore.Wave].Key, s.Bindings[Chore.Buy].Key));
        var shared = wave == buy;
        Assert.Equal(shared ? [(Chore.Wave, Chore.Buy)] : [], s.Bindings.Conflicts());

        // The record is what a new launch reads.
        var again = new ActionBindings<Chore>(ChoreSite.Set, s.Host.Store, "Chores", s.Host.Log);
        Assert.Equal((wave, buy), (again[Chore.Wave].Key, again[Chore.Buy].Key));

        // The map follows: the new key waves, the old one no longer does.
        if (action != Chore.Wave || outcome != BindOutcome.Bound) return;
        s.Host.PressKey(Key.W);
        if (key != Key.None) s.Host.PressKey(key);
        Assert.Equal(key == Key.None ? 0 : 1, s.Play.Waves);
    }
}
