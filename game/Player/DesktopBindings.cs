using DigSite.Comfort;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using DigSite.Script;

namespace DigSite.Player;

/// <summary>
/// The dig site's mouse, keyboard and gamepad: a click on the world captures the cursor; then the dig binding
/// (the left button unless rebound) works the control that is showing (dig, drill or throw), the pick binding
/// picks, the jump binding held runs the jetpack. On a gamepad the right trigger digs, A picks and the left
/// trigger holds the jetpack. Pausing (which frees the cursor) belongs to the pause menu.
/// </summary>
public sealed class DesktopBindings : Component
{
    public PlayerDigger digger = null!;
    public Button digButton = null!;
    public Button drillButton = null!;
    public Button throwButton = null!;
    public Button pickButton = null!;
    public HoldButton jetButton = null!;
    /// <summary>Holding the button digs again at this interval.</summary>
    public float repeatSeconds = 0.28f;
    /// <summary>The jump binding held this long (or while in the air) lights the jetpack; a tap is a jump.</summary>
    public float jetHoldSeconds = 0.22f;
    /// <summary>How far a trigger must be pulled to count as pressed.</summary>
    public float triggerPoint = 0.5f;

    private KeyBindings bindings = null!;
    private float repeat;
    private float jumpHeld;
    private bool jetFromKey;
    private bool triggerWasDown;

    protected override void Start() => bindings = Runtime.GetService<KeyBindings>() ?? new KeyBindings(null);

    protected override void Update()
    {
        var input = Runtime.Input;
        if (Runtime.InputBlocked || Time.DeltaTime <= 0f) { EndJet(); return; }
        var dig = bindings[GameAction.Dig];
        // The first click on the world only captures the cursor, unless the player dug with a key.
        if (!input.CursorLocked && input.WasMousePressed(MouseButton.Left) && !input.PointerOverUi && Runtime.Ui.Hovered is null)
        {
            input.CursorLocked = true;
            return;
        }

        var digHeldOk = !dig.IsMouse || input.CursorLocked;
        if (digHeldOk && bindings.WasPressed(input, GameAction.Dig)) { Primary(); repeat = repeatSeconds; }
        else if (digHeldOk && bindings.IsDown(input, GameAction.Dig) && digButton.GameObject.ActiveInHierarchy) Repeat();

        var trigger = input.RightTrigger > triggerPoint;
        if (trigger && !triggerWasDown) { Primary(); repeat = repeatSeconds; }
        else if (trigger && digButton.GameObject.ActiveInHierarchy) Repeat();
        triggerWasDown = trigger;

        var padPick = input.WasPadPressed(GamepadButton.A) && Runtime.GetService<GamepadUiFocus>()?.HasFocus != true;
        if (bindings.WasPressed(input, GameAction.Pick) || padPick) Click(pickButton);

        var padJet = input.LeftTrigger > triggerPoint;
        if (bindings.IsDown(input, GameAction.Jump) || padJet)
        {
            jumpHeld += Time.DeltaTime;
            if (!jetFromKey && (jumpHeld >= jetHoldSeconds || padJet))
            {
                jetFromKey = true;
                digger.JetStatus(true);
            }
        }
        else
        {
            jumpHeld = 0;
            EndJet();
        }
    }

    private void Repeat()
    {
        repeat -= Time.DeltaTime;
        if (repeat <= 0) { Primary(); repeat = repeatSeconds; }
    }

    private void EndJet()
    {
        if (!jetFromKey) return;
        jetFromKey = false;
        digger.JetStatus(false);
    }

    private void Primary()
    {
        if (Click(drillButton)) return;
        if (Click(throwButton)) return;
        Click(digButton);
    }

    private static bool Click(Button b) => b.GameObject.ActiveInHierarchy && b.Click();
}
