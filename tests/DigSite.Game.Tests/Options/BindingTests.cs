/*
 * Checks key bindings from three sides: in the running dig site, through the pause menu's controls
 * screen, and on a bare KeyBindings over an in-memory store. The scene tests press keys or mouse
 * buttons, let frames run, then read position, energy, terrain edits or label text. The bare ones
 * cover what Bind answers, how stored bindings are read back, and which actions may share a key.
 * Both ways of storing appear: one text record of action=key entries, and an older-style number
 * per action that is moved into that record.
 */
using DigSite.Common;
using DigSite.Engine.Input;
using DigSite.Engine.Store;
using DigSite.Engine.UI;
using DigSite.Game.Tests.Site;
using DigSite.Input;
using DigSite.Pause;

namespace DigSite.Game.Tests.Options;

public class BindingTests
{
    /// <summary>
    /// Holds the key down for the given number of frames, then runs one more frame with it up, so
    /// the release is seen before the next key is tried.
    /// </summary>
    private static void Hold(DigSiteFixture f, Key key, int frames)
    {
        f.Host.Input.SetKey(key, true);
        f.Host.Frames(frames);
        f.Host.Input.SetKey(key, false);
        f.Host.Frames(1);
    }

    [Fact]
    public void AReboundWalkKeyWalksAndTheOldOneNoLongerDoes()
    {
        using var f = new DigSiteFixture(s => s.SetInt(BindingKeys.Bind(GameAction.Forward), (int)Key.I));
        // The start is taken after half a second, so movement in the opening frames does not count
        // as walking.
        f.Host.Seconds(0.5f);
        var start = f.Digger.Position;
        Hold(f, Key.W, 30);
        Assert.True((f.Digger.Position - start).Length() < 0.05f, "W is no longer bound to anything");
        Hold(f, Key.I, 30);
        var forward = f.Digger.Transform.Forward;
        // The dot product over X and Z gives the distance covered along the digger's facing;
        // height is left out. With a forward of (0, 0, 1), a move of (0.3, -0.2, 1.5) counts as
        // 1.5, while a sideways or backward walk would fail.
        var moved = f.Digger.Position - start;
        Assert.True(moved.X * forward.X + moved.Z * forward.Z > 1.0f, $"I walks forward ({moved})");
    }

    [Fact]
    public void TheClickThatCapturesTheCursorNeverDigsHoweverLongItIsHeld()
    {
        using var f = new DigSiteFixture();
        f.Host.Seconds(0.5f);
        // The test depends on starting with a free cursor: only then is the first press the one
        // that captures it.
        Assert.False(f.Host.Input.CursorLocked);
        var edits = f.Terrain.EditCount;
        f.Host.Input.SetMouseButton(MouseButton.Left, true);
        f.Host.Seconds(1f);
        f.Host.Input.SetMouseButton(MouseButton.Left, false);
        f.Host.Frames(2);
        Assert.True(f.Host.Input.CursorLocked);
        // Energy and the edit count are both checked, so neither a dig that only costs energy nor
        // one that only changes the ground slips through.
        Assert.Equal(100f, f.Digger.Energy);
        Assert.Equal(edits, f.Terrain.EditCount);
        // The next press digs, and holding it digs on.
        f.Host.Input.SetMouseButton(MouseButton.Left, true);
        f.Host.Seconds(0.7f);
        f.Host.Input.SetMouseButton(MouseButton.Left, false);
        f.Host.Frames(2);
        // A single press costs 2 energy in the rebound dig key test (100 to 98), so 94 after 0.7
        // seconds means three digs, more than the press alone would give.
        Assert.Equal(94f, f.Digger.Energy);
    }

    /// <summary>
    /// Hint looks its label up afresh on each call, and a frame runs after each change before the
    /// text is read. The D-pad and W presses matter only for the device they come from: neither is
    /// the button or key whose hint is checked.
    /// </summary>
    [Fact]
    public void TheKeyHintsFollowTheBindingsAndTheDeviceUsedLast()
    {
        using var f = new DigSiteFixture();
        string Hint(GameAction a) => f.Host.Find("KeyHint" + a + "KeyText")!.GetComponent<Text>()!.Value;
        f.Host.Frames(2);
        Assert.Equal("LMB", Hint(GameAction.Dig));
        Assert.Equal("1", Hint(GameAction.Drill));
        f.Host.Runtime.Require<KeyBindings>().Bind(GameAction.Drill, InputBinding.Of(Key.Q), false, out _);
        f.Host.Frames(1);
        Assert.Equal("Q", Hint(GameAction.Drill));
        // A touch of the gamepad and the hints name its buttons.
        f.Host.Input.SetPadButton(GamepadButton.DpadUp, true);
        f.Host.Frames(1);
        f.Host.Input.SetPadButton(GamepadButton.DpadUp, false);
        f.Host.Frames(1);
        Assert.Equal("RT", Hint(GameAction.Dig));
        Assert.Equal("RB", Hint(GameAction.Drill));
        f.Host.PressKey(Key.W);
        // Q rather than the default 1 shows that the rebinding outlived the switch to the gamepad
        // and back.
        Assert.Equal("Q", Hint(GameAction.Drill));
    }

    [Fact]
    public void AReboundDigKeyDigsWithTheKeyboard()
    {
        using var f = new DigSiteFixture();
        f.Host.Runtime.Require<KeyBindings>().Bind(GameAction.Dig, InputBinding.Of(Key.K), false, out _);
        f.LookDown();
        var edits = f.Terrain.EditCount;
        f.Host.PressKey(Key.K);
        f.Host.Frames(10);
        Assert.Equal(98f, f.Digger.Energy);
        Assert.True(f.Terrain.EditCount > edits);
        // The new key is in the stored record while the game is still running, so saving it does
        // not wait for the game to close.
        Assert.Contains("Dig=K", f.Host.Store.GetString(BindingKeys.Bindings), StringComparison.Ordinal);
    }

    /// <summary>
    /// Walks the controls screen through a clash twice, first cancelled and then confirmed. Pick
    /// keeps E for as long as the question is open, and only the confirm button changes it.
    /// </summary>
    [Fact]
    public void TakingAnotherActionsKeyAsksFirstAndTheScreenReportsTheClash()
    {
        using var f = new DigSiteFixture();
        var host = f.Host;
        var bindings = host.Runtime.Require<KeyBindings>();
        host.PressKey(Key.Escape);
        Assert.True(host.ClickNamed(PauseMenu.ControlsName));
        Assert.True(host.ClickNamed(ControlsScreen.BindName(GameAction.Pick)));
        host.PressKey(Key.W);
        Assert.True(host.Shown(ControlsScreen.ConflictName));
        Assert.Equal(Key.E, bindings[GameAction.Pick].Key);

        Assert.True(host.ClickNamed(ControlsScreen.CancelName));
        Assert.Equal(Key.E, bindings[GameAction.Pick].Key);
        Assert.Empty(bindings.Conflicts());

        Assert.True(host.ClickNamed(ControlsScreen.BindName(GameAction.Pick)));
        host.PressKey(Key.W);
        Assert.True(host.ClickNamed(ControlsScreen.ConfirmName));
        Assert.Equal(Key.W, bindings[GameAction.Pick].Key);
        // Confirming does not take W away from Forward: both actions hold it, and Conflicts
        // reports the pair until one side is cleared.
        Assert.Equal(Key.W, bindings[GameAction.Forward].Key);
        Assert.Equal([(GameAction.Forward, GameAction.Pick)], bindings.Conflicts());
        var warning = host.Find(ControlsScreen.WarningName)!.GetComponent<Text>()!.Value;
        Assert.Contains("Walk forward", warning);
        Assert.Contains("Pick up", warning);

        // Clearing one side ends the clash.
        Assert.True(host.ClickNamed(ControlsScreen.UnbindName(GameAction.Pick)));
        Assert.True(bindings[GameAction.Pick].IsNone);
        Assert.Equal("", host.Find(ControlsScreen.WarningName)!.GetComponent<Text>()!.Value);
        // Pick has no key at this point, so getting E back shows that the reset also restores
        // actions that were cleared.
        Assert.True(host.ClickNamed(ControlsScreen.ResetName));
        Assert.Equal(Key.E, bindings[GameAction.Pick].Key);
    }

    [Fact]
    public void EscAndF11AreKeptForPausingAndTheWindow()
    {
        var b = new KeyBindings(new MemoryProgressStore(), new Logger());
        // Passing true does not get past the refusal, and F11 is refused even for Pause. Pause
        // itself can still be given another key, as P shows.
        Assert.Equal(BindOutcome.Refused, b.Bind(GameAction.Dig, InputBinding.Of(Key.Escape), true, out _));
        Assert.Equal(BindOutcome.Refused, b.Bind(GameAction.Pause, InputBinding.Of(Key.F11), true, out _));
        Assert.Equal(BindOutcome.Bound, b.Bind(GameAction.Pause, InputBinding.Of(Key.P), false, out _));
        Assert.Equal(BindOutcome.Bound, b.Bind(GameAction.Dig, InputBinding.Of(MouseButton.Right), false, out _));
        Assert.Equal("Right mouse", b[GameAction.Dig].DisplayName);
    }

    /// <summary>
    /// Each record has one bad entry followed by a good one, so Pick landing on Q proves that
    /// reading went on past the fault. The entries "1000" and "7" matter because Enum.TryParse
    /// accepts numbers written as text; here they must be turned down. An entry without an equals
    /// sign is logged as an unknown action, even though Dig is a real one.
    /// </summary>
    [Theory]
    [InlineData("Dig=Teleport;Pick=Q", "unknown or reserved key 'Teleport'")]
    [InlineData("Dig=Escape;Pick=Q", "unknown or reserved key 'Escape'")]
    [InlineData("Dig=1000;Pick=Q", "unknown or reserved key '1000'")]
    [InlineData("Fly=MouseLeft;Pick=Q", "unknown action 'Fly'")]
    [InlineData("7=F;Pick=Q", "unknown action '7'")]
    [InlineData("Dig;Pick=Q", "unknown action 'Dig'")]
    public void ABadEntryInTheBindingRecordIsLoggedAndCostsOnlyItself(string record, string logged)
    {
        var store = new MemoryProgressStore();
        store.SetString(BindingKeys.Bindings, record);
        var lines = new MemoryLogSink();
        var b = new KeyBindings(store, new Logger(lines));
        // The spoilt Dig entry leaves that action on its default, the left mouse button.
        Assert.Equal(InputBinding.Of(MouseButton.Left), b[GameAction.Dig]);
        Assert.Equal(Key.Q, b[GameAction.Pick].Key);
        Assert.Single(lines.Lines, l => l.Message.Contains(logged, StringComparison.Ordinal));
        // The record is written back whole, so the next start reads it without a word.
        var again = new MemoryLogSink();
        var reread = new KeyBindings(store, new Logger(again));
        Assert.Empty(again.Lines);
        Assert.Equal(Key.Q, reread[GameAction.Pick].Key);
    }

    /// <summary>
    /// Dig's number is bad in each case, Jump holds text where a number belongs, and Pick holds a
    /// good number, so one load shows all three outcomes.
    /// </summary>
    [Theory]
    [InlineData(99999)]
    [InlineData((int)Key.Escape)]
    [InlineData(-4)]
    public void BindingsKeptOneNumberPerActionMoveIntoTheRecordAndABadOneGoesBackToItsDefault(int code)
    {
        var store = new MemoryProgressStore();
        store.SetInt(BindingKeys.Bind(GameAction.Dig), code);
        store.SetString(BindingKeys.Bind(GameAction.Jump), "space");
        store.SetInt(BindingKeys.Bind(GameAction.Pick), (int)Key.G);
        var lines = new MemoryLogSink();
        var b = new KeyBindings(store, new Logger(lines));
        Assert.Equal(InputBinding.Of(MouseButton.Left), b[GameAction.Dig]);
        // Space is Jump's default, so this line alone cannot tell whether the text "space" was
        // read as a key; the log line expected for Setting.Bind.Jump shows it was rejected.
        Assert.Equal(InputBinding.Of(Key.Space), b[GameAction.Jump]);
        Assert.Equal(Key.G, b[GameAction.Pick].Key);
        Assert.Single(lines.Lines, l => l.Message.Contains("Setting.Bind.Dig", StringComparison.Ordinal));
        Assert.Single(lines.Lines, l => l.Message.Contains("Setting.Bind.Jump", StringComparison.Ordinal));
        Assert.Contains("Pick=G", store.GetString(BindingKeys.Bindings), StringComparison.Ordinal);
        // The default that replaced the bad number is written to the record as well, not just the
        // good value for Pick.
        Assert.Contains("Dig=MouseLeft", store.GetString(BindingKeys.Bindings), StringComparison.Ordinal);
    }

    [Fact]
    public void StallAnswersMayShareAKeyButNotWithAnActionThatWorksEverywhere()
    {
        var b = new KeyBindings(new MemoryProgressStore(), new Logger());
        // Enter sells at the market and swaps at the shovel stand: never both at once, so no clash.
        Assert.Equal(Key.Enter, b[GameAction.Sell].Key);
        Assert.Equal(Key.Enter, b[GameAction.ChangeShovel].Key);
        Assert.Empty(b.Conflicts());
        Assert.Equal(BindOutcome.Bound, b.Bind(GameAction.RefillFree, InputBinding.Of(Key.Enter), false, out _));
        Assert.Equal(BindOutcome.Conflict, b.Bind(GameAction.Pick, InputBinding.Of(Key.Enter), false, out var clash));
        // Sell, ChangeShovel and RefillFree all hold Enter by now, yet the out value names a
        // single action, Sell.
        Assert.Equal(GameAction.Sell, clash);
    }
}
