using DigSite.Engine.Input;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using DigSite.Script;
using DigSite.Digging;
using DigSite.Input;

namespace DigSite.Player;

/// <summary>
/// The dig site's gameplay actions, however the player raised them (a key, a mouse button, the gamepad or an
/// on-screen control): the dig input works the tool in hand (the shovel digs, the drill starts, the stick flies), a
/// held dig digs again just as the carving budget is whole again, the jump held lights the jetpack, and the tool keys
/// open their offers (an open offer takes its key as its answer, and the stalls take theirs, before any of this). A
/// click on the world captures the cursor, but only while no panel holds the view.
/// </summary>
public sealed class DigSiteControls : Behaviour
{
    public PlayerDigger digger = null!;
    /// <summary>The shovel's tuning: a held dig digs again every <see cref="DigTuning.RepeatSeconds"/>.</summary>
    public DigTuning tuning = null!;
    public GameManager manager = null!;
    public TerrainSaveSystem save = null!;
    /// <summary>The save control's caption, which says "Saved" for a moment after a save (it fits beside the key cap).</summary>
    public Text? saveCaption;
    /// <summary>The jump input held this long lights the jetpack; a tap is a jump.</summary>
    public float jetHoldSeconds = 0.22f;

    private PlayerActions actions = null!;
    private float repeat;
    private float jumpHeld;
    private bool jetOn;
    private bool captureClickHeld;
    private float savedShown;
    private string saveText = "";

    protected override void Start()
    {
        actions = Runtime.Require<PlayerActions>();
        saveText = saveCaption?.Value ?? "";
    }

    protected override void Update()
    {
        SavedNotice();
        var input = Runtime.Input;
        if (Runtime.InputBlocked || Time.DeltaTime <= 0f) { EndJet(); return; }
        if (!input.CursorLocked && input.WasMousePressed(MouseButton.Left) && !input.PointerOverUi && Runtime.Ui.Hovered is null && !actions.Panels.AnyHolding)
        {
            // The first click on the world only captures the cursor, however long it is held.
            input.CursorLocked = true;
            captureClickHeld = true;
            return;
        }
        if (captureClickHeld && !input.IsMouseDown(MouseButton.Left)) captureClickHeld = false;

        var held = actions.Holding;
        if (!held)
        {
            if (actions.Pressed(GameAction.Dig)) { Primary(); repeat = tuning.RepeatSeconds; }
            else if (actions.Held(GameAction.Dig) && digger.Tool == DiggerTool.Shovel && !captureClickHeld) Repeat();
            if (actions.Pressed(GameAction.Pick) && digger.ItemPikBtn.ActiveSelf) digger.PickItem();
            if (actions.Pressed(GameAction.Drill)) Drill();
            if (actions.Pressed(GameAction.Throw)) Throw();
        }
        Jet();

        if (actions.Pressed(GameAction.Save)) Save();
        if (actions.Pressed(GameAction.Retry)) manager.RetryGame();
        if (actions.Pressed(GameAction.Menu)) manager.Main_Menu();
    }

    // The dig input works the tool in hand.
    private void Primary()
    {
        switch (digger.Tool)
        {
            case DiggerTool.Shovel: digger.DigGround(); break;
            case DiggerTool.Drill: digger.DrillDigFunction(); break;
            case DiggerTool.Dynamite: digger.DynamiteBtnFunction(); break;
        }
    }

    private void Repeat()
    {
        repeat -= Time.DeltaTime;
        if (repeat <= 0) { digger.DigGround(); repeat = tuning.RepeatSeconds; }
    }

    // The drill key starts a drill in hand, or with the shovel in hand opens the offer (which then takes the key as its answer).
    private void Drill()
    {
        if (digger.Tool == DiggerTool.Drill) digger.DrillDigFunction();
        else if (digger.Tool == DiggerTool.Shovel) digger.drill_Panel.SetActive(true);
    }

    private void Throw()
    {
        if (digger.Tool == DiggerTool.Dynamite) digger.DynamiteBtnFunction();
        else if (digger.Tool == DiggerTool.Shovel) digger.dynamite_panel.SetActive(true);
    }

    private void Jet()
    {
        if (!actions.Held(GameAction.Jump))
        {
            jumpHeld = 0;
            EndJet();
            return;
        }
        jumpHeld += Time.DeltaTime;
        if (jetOn || jumpHeld < jetHoldSeconds) return;
        jetOn = true;
        digger.JetStatus(true);
    }

    private void EndJet()
    {
        if (!jetOn) return;
        jetOn = false;
        digger.JetStatus(false);
    }

    private void Save()
    {
        save.SaveTerrain();
        if (saveCaption is null) return;
        saveCaption.Value = "Saved";
        savedShown = 2f;
    }

    private void SavedNotice()
    {
        if (savedShown <= 0 || (savedShown -= Time.UnscaledDeltaTime) > 0) return;
        if (saveCaption is not null) saveCaption.Value = saveText;
    }
}
