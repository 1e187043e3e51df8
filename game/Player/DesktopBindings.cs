using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using DigSite.Script;

namespace DigSite.Player;

/// <summary>
/// The dig site's mouse and keyboard: a click on the world captures the cursor; then the left button works the
/// control that is showing (dig, drill or throw), E picks, Space held runs the jetpack and Esc frees the cursor.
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
    /// <summary>Space held this long (or while in the air) lights the jetpack; a tap is a jump.</summary>
    public float jetHoldSeconds = 0.22f;

    private float repeat;
    private float spaceHeld;
    private bool jetFromKey;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (Runtime.InputBlocked) { EndJet(); return; }
        if (input.WasKeyPressed(Key.Escape) && input.CursorLocked) input.CursorLocked = false;
        else if (!input.CursorLocked && input.WasMousePressed(MouseButton.Left) && !input.PointerOverUi && Runtime.Ui.Hovered is null)
        {
            input.CursorLocked = true;
            return;
        }

        if (input.CursorLocked)
        {
            if (input.WasMousePressed(MouseButton.Left)) { Primary(); repeat = repeatSeconds; }
            else if (input.IsMouseDown(MouseButton.Left) && digButton.GameObject.ActiveInHierarchy)
            {
                repeat -= Time.DeltaTime;
                if (repeat <= 0) { Primary(); repeat = repeatSeconds; }
            }
        }
        if (input.WasKeyPressed(Key.E) || input.WasPadPressed(GamepadButton.X)) Click(pickButton);
        if (input.RightTrigger > 0.5f && input.CursorLocked == false && digButton.GameObject.ActiveInHierarchy) { repeat -= Time.DeltaTime; if (repeat <= 0) { Primary(); repeat = repeatSeconds; } }

        if (input.IsKeyDown(Key.Space) || input.LeftTrigger > 0.5f)
        {
            spaceHeld += Time.DeltaTime;
            if (!jetFromKey && (spaceHeld >= jetHoldSeconds || input.LeftTrigger > 0.5f))
            {
                jetFromKey = true;
                digger.JetStatus(true);
            }
        }
        else
        {
            spaceHeld = 0;
            EndJet();
        }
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
