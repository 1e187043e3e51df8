using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using DigSite.Engine.World;
using DigSite.Game.Tests.Shops;
using DigSite.Scenes;
using DigSite.Script;
using DigSite.Input;
using DigSite.Pause;
using DigSite.Hud;

namespace DigSite.Game.Tests.Options;

public enum Device { Keyboard, Gamepad, Mouse }

/// <summary>
/// Every panel of the dig site answered the three ways a desktop player can: its keys (the arrows, Tab and Enter
/// for the focus), the gamepad (D-pad, A, B and the panel's own buttons), and the mouse with the cursor the panel set
/// free. No answer digs, turns the view or spends energy on the way. A stall's panel shows as the player walks in and
/// answers its keys at once, but takes the cursor and the view only when the player asks for its mouse.
/// </summary>
public class PanelAnswerTests
{
    private static int PanelCalls(Site s)
    {
        using var scope = s.Host.Runtime.Enter();
        return GameManager.env_panelCall;
    }

    private sealed class Site : IDisposable
    {
        public Site(Action<Engine.Store.IProgressStore>? seed = null)
        {
            Scene = new SceneFixture(DigSiteScene.Name, seed);
            Host.Frames(2);
            Digger = PlayerDigger.InstanceIn(Host.Runtime)!;
            Manager = GameManager.InstanceIn(Host.Runtime)!;
            Terrain = Host.Runtime.FindObjectOfType<TerrainEditingService>()!;
            // Playing: the cursor captured by a click on the world.
            Host.Input.SetMouseButton(MouseButton.Left, true);
            Host.Frames(1);
            Host.Input.SetMouseButton(MouseButton.Left, false);
            Host.Frames(2);
            Assert.True(Host.Input.CursorLocked);
        }

        public SceneFixture Scene { get; }
        public HeadlessHost Host => Scene.Host;
        public PlayerDigger Digger { get; }
        public GameManager Manager { get; }
        public TerrainEditingService Terrain { get; }
        public PanelFocus Focus => Host.Runtime.Ui.Panels.Focus;

        public void Open(GameObject panel)
        {
            panel.SetActive(true);
            Host.Frames(2);
            Assert.False(Host.Input.CursorLocked, $"{panel.Name} frees the cursor");
        }

        /// <summary>The player walks into a stall's zone: its panel shows, the cursor stays captured.</summary>
        public void WalkInto(GameObject stall)
        {
            stall.SetActive(true);
            Host.Frames(2);
            Assert.True(Host.Input.CursorLocked, $"{stall.Name} leaves the cursor with the player");
        }

        /// <summary>The stall's mouse, asked for by its key (Tab unless rebound).</summary>
        public void AskForTheMouse()
        {
            Host.PressKey(Key.Tab);
            Host.Frames(1);
            Assert.False(Host.Input.CursorLocked, "the stall's panel takes the cursor when asked");
        }

        public void Pad(GamepadButton b)
        {
            Host.Input.SetPadButton(b, true);
            Host.Frames(1);
            Host.Input.SetPadButton(b, false);
            Host.Frames(1);
        }

        /// <summary>Moves the focus onto a control with the arrow keys or the D-pad, toward it a step at a time.</summary>
        public void FocusOn(string name, Device device)
        {
            var target = Host.ButtonNamed(name);
            for (var i = 0; i < 12 && !(Focus.HasFocus && Focus.Focused == target); i++)
            {
                Host.Runtime.Ui.Layout();
                var from = Focus.HasFocus ? Focus.Focused!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center : new Vector2(Host.Runtime.ScreenWidth / 2f, Host.Runtime.ScreenHeight);
                var d = target.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center - from;
                var horizontal = MathF.Abs(d.X) > MathF.Abs(d.Y);
                // On a stall's panel Tab first hands it the keys; a D-pad press asks for it by itself.
                if (device == Device.Keyboard && !Host.Runtime.Require<PlayerActions>().Panels.AnyHolding) Host.PressKey(Key.Tab);
                else if (device == Device.Keyboard) Host.PressKey(horizontal ? (d.X > 0 ? Key.Right : Key.Left) : (d.Y > 0 ? Key.Down : Key.Up));
                else Pad(horizontal ? (d.X > 0 ? GamepadButton.DpadRight : GamepadButton.DpadLeft) : (d.Y > 0 ? GamepadButton.DpadDown : GamepadButton.DpadUp));
            }
            Assert.True(Focus.HasFocus && Focus.Focused == target, $"the focus reached {name}");
        }

        /// <summary>Answers with a control: focus and Enter or A, or a click with the free cursor.</summary>
        public void Press(string name, Device device)
        {
            if (device == Device.Mouse)
            {
                Assert.False(Host.Input.CursorLocked);
                Host.Runtime.Ui.Layout();
                Host.Input.SetMousePosition(Host.ButtonNamed(name).GameObject.GetComponent<RectTransform>()!.ScreenRect.Center);
                Host.Input.SetMouseButton(MouseButton.Left, true);
                Host.Frames(1);
                Host.Input.SetMouseButton(MouseButton.Left, false);
                Host.Frames(1);
                return;
            }
            FocusOn(name, device);
            if (device == Device.Keyboard) Host.PressKey(Key.Enter);
            else Pad(GamepadButton.A);
        }

        public void Dispose() => Scene.Dispose();
    }

    public static TheoryData<Device> Devices => new() { Device.Keyboard, Device.Gamepad, Device.Mouse };

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheMarketSellsByEnterByAOrByItsButton(Device device)
    {
        using var s = new Site(st => st.SetFloat("DigGems", 2));
        s.WalkInto(s.Digger.storePanel);
        var edits = s.Terrain.EditCount;
        var energy = s.Digger.Energy;
        // The market's own answer: Enter on the keyboard, A on the gamepad, or the button once the mouse is asked for.
        if (device == Device.Keyboard) s.Host.PressKey(Key.Enter);
        else if (device == Device.Gamepad) s.Pad(GamepadButton.A);
        else
        {
            s.AskForTheMouse();
            s.Press("SellButton", device);
        }
        Assert.Equal(100, s.Host.Store.GetInt("Coins"));
        Assert.Equal(0f, s.Host.Store.GetFloat("DigGems"));
        Assert.Equal(edits, s.Terrain.EditCount);
        Assert.Equal(energy, s.Digger.Energy);
    }

    [Theory]
    [InlineData(Device.Keyboard, "PaidRefillButton")]
    [InlineData(Device.Gamepad, "PaidRefillButton")]
    [InlineData(Device.Mouse, "PaidRefillButton")]
    [InlineData(Device.Keyboard, "FreeRefillButton")]
    [InlineData(Device.Gamepad, "FreeRefillButton")]
    [InlineData(Device.Mouse, "FreeRefillButton")]
    public void TheEnergyStationRefillsForCoinsOrForFree(Device device, string button)
    {
        using var s = new Site(st => st.SetInt("Coins", 25));
        s.Digger.ReduceEnergy(60);
        s.WalkInto(s.Digger.boastButton);
        var paid = button == "PaidRefillButton";
        // Its keys: R and F; on the gamepad A for the paid one (its default) and Y for the free one.
        switch (device)
        {
            case Device.Keyboard: s.Host.PressKey(paid ? Key.R : Key.F); break;
            case Device.Gamepad: s.Pad(paid ? GamepadButton.A : GamepadButton.Y); break;
            default: s.AskForTheMouse(); s.Press(button, device); break;
        }
        Assert.Equal(100f, s.Digger.Energy);
        Assert.Equal(paid ? 15 : 25, s.Host.Store.GetInt("Coins"));
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Gamepad)]
    public void TheFocusWalksAPanelsControlsAndPressesTheOneItRestsOn(Device device)
    {
        using var s = new Site(st => st.SetInt("Coins", 25));
        s.Digger.ReduceEnergy(60);
        s.WalkInto(s.Digger.boastButton);
        s.Press("FreeRefillButton", device);
        Assert.Equal(100f, s.Digger.Energy);
        Assert.Equal(25, s.Host.Store.GetInt("Coins"));
        Assert.True(s.Host.Shown("GamepadFocusRing"));
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheShovelStandSwapsTheShovel(Device device)
    {
        using var s = new Site();
        s.WalkInto(s.Digger.shovel_Shop);
        if (device == Device.Keyboard) s.Host.PressKey(Key.Enter);
        else if (device == Device.Gamepad) s.Pad(GamepadButton.A);
        else
        {
            s.AskForTheMouse();
            s.Press("RandomShovelButton", device);
        }
        // A swap hides the stand's panel.
        Assert.False(s.Digger.shovel_Shop.ActiveSelf);
        s.Host.Frames(2);
        Assert.True(s.Host.Input.CursorLocked, "the cursor is captured again once no panel is left");
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheSkyPanelTakesASkyAndCloses(Device device)
    {
        using var s = new Site();
        s.Open(s.Digger.select_Env);
        var pitch = s.Digger.GetComponent<Player.FirstPersonController>()!.Pitch;
        // Look is held: mouse motion and the right stick turn nothing while the panel waits.
        s.Host.Input.AddMouseDelta(new Vector2(0, 300));
        s.Host.Input.SetGamepad(true, Vector2.Zero, new Vector2(0, 1), 0, 0);
        s.Host.Frames(5);
        s.Host.Input.SetGamepad(true, Vector2.Zero, Vector2.Zero, 0, 0);
        Assert.Equal(pitch, s.Digger.GetComponent<Player.FirstPersonController>()!.Pitch);

        s.Press("SkySwatch1", device);
        Assert.Equal(1, s.Host.Store.GetInt("SelectedSkybox"));
        Assert.True(s.Digger.select_Env.ActiveSelf);
        switch (device)
        {
            case Device.Keyboard: s.Host.PressKey(Key.Escape); break;
            case Device.Gamepad: s.Pad(GamepadButton.B); break;
            default: s.Press("SkyCloseButton", device); break;
        }
        Assert.False(s.Digger.select_Env.ActiveSelf);
        Assert.False(s.Host.Runtime.Require<PauseMenu>().IsOpen);
    }

    [Theory]
    [InlineData(Device.Keyboard, true)]
    [InlineData(Device.Gamepad, true)]
    [InlineData(Device.Mouse, true)]
    [InlineData(Device.Keyboard, false)]
    [InlineData(Device.Gamepad, false)]
    [InlineData(Device.Mouse, false)]
    public void TheToolKeysOpenTheirOffersAndTakeTheTool(Device device, bool drill)
    {
        using var s = new Site();
        var key = drill ? Key.D1 : Key.D2;
        var pad = drill ? GamepadButton.RightBumper : GamepadButton.LeftBumper;
        var panel = drill ? s.Digger.drill_Panel : s.Digger.dynamite_panel;
        if (device == Device.Gamepad) s.Pad(pad); else s.Host.PressKey(key);
        s.Host.Frames(1);
        Assert.True(panel.ActiveSelf);
        Assert.False(s.Host.Input.CursorLocked);
        var take = panel.Name + "TakeButton";
        switch (device)
        {
            case Device.Keyboard: s.Host.PressKey(key); break;
            case Device.Gamepad: s.Pad(GamepadButton.A); break;
            default: s.Press(take, device); break;
        }
        Assert.False(panel.ActiveSelf);
        Assert.True((drill ? s.Digger.DrillBtn : s.Digger.dynamitebtn).ActiveSelf);
        s.Host.Frames(2);
        Assert.True(s.Host.Input.CursorLocked);

        // The same key then works the tool: a drill run starts, the stick flies.
        if (device == Device.Gamepad) s.Pad(pad); else s.Host.PressKey(key);
        if (drill) Assert.True(s.Digger.DrillBar.GameObject.ActiveSelf);
        else Assert.True(s.Digger.dynamiteDig);
    }

    [Fact]
    public void EscClosesTheTopmostPanelFirstAndOnlyThenPauses()
    {
        using var s = new Site(st => st.SetFloat("DigGems", 1));
        var pause = s.Host.Runtime.Require<PauseMenu>();
        s.WalkInto(s.Digger.storePanel);
        s.Host.PressKey(Key.Enter);
        Assert.True(s.Digger.select_Env.ActiveSelf, "the first sale opens the sky panel over the market's");
        Assert.False(s.Host.Input.CursorLocked);
        // Enter now answers the sky panel: the market sells nothing more beneath it.
        var counter = PanelCalls(s);
        s.Host.PressKey(Key.Enter);
        Assert.Equal(counter, PanelCalls(s));
        Assert.False(s.Digger.select_Env.ActiveSelf);

        s.Digger.select_Env.SetActive(true);
        s.Host.Frames(1);
        s.Host.PressKey(Key.Escape);
        Assert.False(s.Digger.select_Env.ActiveSelf);
        Assert.True(s.Digger.storePanel.ActiveSelf);
        Assert.False(pause.IsOpen);
        s.Host.Frames(2);
        Assert.True(s.Host.Input.CursorLocked);

        // A stall's panel in use gives the view back on Esc and stays; one that is not in use lets Esc pause.
        s.AskForTheMouse();
        s.Host.PressKey(Key.Escape);
        s.Host.Frames(2);
        Assert.True(s.Digger.storePanel.ActiveSelf);
        Assert.True(s.Host.Input.CursorLocked);
        Assert.False(pause.IsOpen);
        s.Host.PressKey(Key.Escape);
        Assert.True(pause.IsOpen);
        Assert.True(s.Digger.storePanel.ActiveSelf);
    }

    [Fact]
    public void AClickBesideAStallsPanelNeitherDigsNorCapturesTheCursor()
    {
        using var s = new Site();
        s.WalkInto(s.Digger.boastButton);
        s.AskForTheMouse();
        var edits = s.Terrain.EditCount;
        s.Host.Input.SetMousePosition(new Vector2(s.Host.Runtime.ScreenWidth / 2f, s.Host.Runtime.ScreenHeight / 2f));
        s.Host.Input.SetMouseButton(MouseButton.Left, true);
        s.Host.Frames(3);
        s.Host.Input.SetMouseButton(MouseButton.Left, false);
        s.Host.Frames(2);
        Assert.False(s.Host.Input.CursorLocked);
        Assert.Equal(100f, s.Digger.Energy);
        Assert.Equal(edits, s.Terrain.EditCount);
    }

    [Fact]
    public void WalkingPastAStallKeepsTheViewAndTheDiggingWithThePlayer()
    {
        using var s = new Site();
        var mover = s.Digger.GetComponent<Player.FirstPersonController>()!;
        var hints = s.Host.Runtime.FindObjectOfType<KeyHintBar>()!;
        s.WalkInto(s.Digger.storePanel);
        var yaw = mover.Yaw;
        s.Host.Input.AddMouseDelta(new Vector2(200, 0));
        s.Host.Frames(2);
        Assert.NotEqual(yaw, mover.Yaw);
        var energy = s.Digger.Energy;
        s.Host.Input.SetMouseButton(MouseButton.Left, true);
        s.Host.Frames(1);
        s.Host.Input.SetMouseButton(MouseButton.Left, false);
        s.Host.Frames(2);
        Assert.Equal(energy - 2f, s.Digger.Energy);
        // The bar offers the stall's mouse, by its key.
        Assert.True(s.Host.Shown("KeyHintFreeCursor"));
        Assert.Equal("Tab", s.Host.Find("KeyHintFreeCursorKeyText")!.GetComponent<Text>()!.Value);

        s.AskForTheMouse();
        yaw = mover.Yaw;
        s.Host.Input.AddMouseDelta(new Vector2(200, 0));
        s.Host.Frames(2);
        Assert.Equal(yaw, mover.Yaw);
        Assert.False(s.Host.Shown("KeyHintFreeCursor"));
        Assert.True(hints.IsAlive);

        // Walking out hides the panel and the cursor is the player's again.
        s.Digger.storePanel.SetActive(false);
        s.Host.Frames(2);
        Assert.True(s.Host.Input.CursorLocked);
        s.WalkInto(s.Digger.storePanel);
        Assert.True(s.Digger.storePanel.GetComponent<AnswerPanel>()!.HoldsView == false, "each visit starts with the view the player's");
    }

    [Fact]
    public void AClickOnAStallsPanelWithTheCursorFreeAnswersAndHandsItTheMouse()
    {
        using var s = new Site(st => st.SetFloat("DigGems", 3));
        // Before the first click on the world the cursor is free: a click on the panel is an answer.
        s.Host.Input.CursorLocked = false;
        s.Digger.storePanel.SetActive(true);
        s.Host.Frames(2);
        Assert.False(s.Digger.storePanel.GetComponent<AnswerPanel>()!.HoldsView);
        s.Press("SellButton", Device.Mouse);
        Assert.Equal(150, s.Host.Store.GetInt("Coins"));
        Assert.True(s.Digger.storePanel.GetComponent<AnswerPanel>()!.HoldsView);
    }
}
