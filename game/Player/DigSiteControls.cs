using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using DigSite.Options;
using DigSite.Script;

namespace DigSite.Player;

/// <summary>
/// The dig site's gameplay actions, however the player raised them (a key, a mouse button, the gamepad or an
/// on-screen control): digging works whichever tool control is showing (dig, drill or throw), a held dig digs
/// again at a steady pace, the jump held lights the jetpack, the tool keys open their offers and take them, and the
/// stalls' answers work by their keys while their panel is the one on top, whether or not it has the cursor. A click
/// on the world captures the cursor, but only while no panel holds the view.
/// </summary>
public sealed class DigSiteControls : Behaviour
{
    public PlayerDigger digger = null!;
    public GameManager manager = null!;
    public TerrainSaveSystem save = null!;
    /// <summary>The save control's caption, which says "Saved" for a moment after a save (it fits beside the key cap).</summary>
    public Text? saveCaption;
    /// <summary>Holding the dig input digs again at this interval.</summary>
    public float repeatSeconds = 0.28f;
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
        NoteToolEvents();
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
            if (actions.Pressed(GameAction.Dig)) { Primary(); repeat = repeatSeconds; }
            else if (actions.Held(GameAction.Dig) && digger.digBtn.ActiveSelf && !captureClickHeld) Repeat();
            if (actions.Pressed(GameAction.Pick) && digger.ItemPikBtn.ActiveSelf) digger.PickItem();
        }
        if (actions.Pressed(GameAction.Drill)) Drill(held);
        if (actions.Pressed(GameAction.Throw)) Throw(held);
        Jet();

        var panels = actions.Panels;
        if (actions.Pressed(GameAction.Sell) && panels.IsTopmost(digger.storePanel)) manager.SellGemsAndAdd();
        if (actions.Pressed(GameAction.RefillPaid) && panels.IsTopmost(digger.boastButton)) digger.EnergyBoastFill();
        if (actions.Pressed(GameAction.RefillFree) && panels.IsTopmost(digger.boastButton)) digger.WatchVideoGetEnergy();
        if (actions.Pressed(GameAction.ChangeShovel) && panels.IsTopmost(digger.shovel_Shop)) manager.WatchVideoChangeShovel();
        if (actions.Pressed(GameAction.Save)) Save();
        if (actions.Pressed(GameAction.Retry)) manager.RetryGame();
        if (actions.Pressed(GameAction.Menu)) manager.Main_Menu();
    }

    // The dig input works the tool control that is showing.
    private void Primary()
    {
        if (digger.digBtn.ActiveSelf) digger.DigGround();
        else if (digger.DrillBtn.ActiveSelf) StartDrill();
        else if (digger.dynamitebtn.ActiveSelf) ThrowStick();
    }

    private void StartDrill()
    {
        digger.DrillDigFunction();
        Log.Debug("Drill run started.");
    }

    // The start of a drill run and a throw are logged where the player makes them; the run's end and the blast come
    // later from the digger itself, and the log says when, for whoever reads it after a session.
    private void NoteToolEvents()
    {
        var drilling = digger.DrillBar.GameObject.ActiveSelf;
        if (drillShown && !drilling) Log.Debug("Drill run ended.");
        drillShown = drilling;
        if (digger.ApplyDamage && !blastSeen) Log.Debug("Dynamite went off.");
        blastSeen = digger.ApplyDamage;
    }

    private bool drillShown;
    private bool blastSeen;

    private void ThrowStick()
    {
        var before = digger.dynamiteDig;
        digger.DynamiteBtnFunction();
        if (!before && digger.dynamiteDig) Log.Debug("Dynamite thrown.");
    }

    private void Repeat()
    {
        repeat -= Time.DeltaTime;
        if (repeat <= 0) { digger.DigGround(); repeat = repeatSeconds; }
    }

    // The drill key starts an equipped drill, takes the drill from an open offer, or opens the offer.
    private void Drill(bool held)
    {
        if (digger.DrillBtn.ActiveSelf) { if (!held) StartDrill(); }
        else if (actions.Panels.IsTopmost(digger.drill_Panel)) digger.ShowRewardDrillMachine();
        else if (!held && digger.digBtn.ActiveSelf && !digger.DrillBar.GameObject.ActiveSelf) digger.drill_Panel.SetActive(true);
    }

    private void Throw(bool held)
    {
        if (digger.dynamitebtn.ActiveSelf) { if (!held) ThrowStick(); }
        else if (actions.Panels.IsTopmost(digger.dynamite_panel)) digger.ShowRewardDynamite();
        else if (!held && digger.digBtn.ActiveSelf && !digger.DrillBar.GameObject.ActiveSelf) digger.dynamite_panel.SetActive(true);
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
