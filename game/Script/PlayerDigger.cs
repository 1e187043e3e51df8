/*
 * Drives the first-person digging loop, from aim to terrain edit. Each Update first ends a
 * finished drill run, then digs at the hit kept from an earlier frame, then casts a new ray that
 * refreshes the hit, the crosshair and the pick control. Input methods such as DigGround and
 * DrillDigFunction do not edit terrain themselves: they set flags, chiefly drigger, that Update
 * acts on, and delayed Invoke calls clear them. Start must find the terrain service before any
 * digging can happen. Coins, gems, guide-arrow stages and jet speed live in Prefs, shared with
 * GameManager, while energy lives only in this component.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Ads_Scripts;
using DigSite.Art.Models;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Physics;
using DigSite.Engine.Rendering;
using DigSite.Engine.UI;
using DigSite.Engine.World;
using DigSite.Terrain;
using DigSite.Progress;
using DigSite.Digging;
using DigSite.Offers;

namespace DigSite.Script;

/// <summary>
/// The first-person digger: aims every frame, digs at the aimed point, spends and refills energy, picks up
/// stones, and carries the drill, the dynamite and the jetpack.
/// </summary>
public sealed class PlayerDigger : Behaviour
{
    /// <summary>
    /// Holds one digger per running game rather than one per process, so InstanceIn can ask for a
    /// given game's digger.
    /// </summary>
    private static readonly RuntimeLocal<PlayerDigger?> registered = new();
    public static PlayerDigger? ins_Dig { get => registered.Value; set => registered.Value = value; }
    /// <summary>The PlayerDigger registered in <paramref name="game"/>, whichever game's frame is running: what the game's own code reads.</summary>
    public static PlayerDigger? InstanceIn(RuntimeCore game) => registered.In(game);

    private Ads_Manager? mediation;
    public GameManager gameManager = null!;
    private CharacterController? controller;
    public bool editAsynchronously = true;
    public Transform hitPoint = null!;
    public BrushShape brush = BrushShape.Sphere;
    public EditAction action = EditAction.Dig;
    public int textureIndex;
    public float size = 4.0f;
    public float opacity = 0.5f;
    /// <summary>The scene's carving budget for the small brushes; with none, every request digs at its full opacity.</summary>
    public CarvingBudget? carving;
    public Animator targetObject = null!;
    public GameObject particlDig = null!;
    private TerrainEditingService? terrainService;
    public Image Crosshair = null!;
    public GameObject ItemPikBtn = null!;
    /// <summary>
    /// Energy left. It starts at 100 and each DigGround press that goes through takes 2, so a full
    /// charge lasts 50 presses if ReduceEnergy takes nothing.
    /// </summary>
    private float energyfill = 100.0f;
    private float totalEnergy = 100.0f;
    public Image barFill = null!;
    public GameObject messageWaring = null!;
    public GameObject messageWater = null!;
    public GameObject boastButton = null!;
    public GameObject storePanel = null!;
    public Text InteractionName = null!;
    public string itemName = "";
    /// <summary>
    /// The last object tagged Stone that the aim met. Aiming elsewhere does not clear it, so
    /// PickItem checks that it is still alive before using it.
    /// </summary>
    public GameObject? ItemPicked;
    public GameObject shovel_Shop = null!;
    private (Vector3 Origin, Vector3 Direction) ray;
    /// <summary>
    /// The last successful hit. A cast that meets nothing leaves it unchanged, so AimDistance, not
    /// this field, tells whether the aim is on something now.
    /// </summary>
    private RaycastHit hit;
    private Camera? cam;
    /// <summary>
    /// Digging is requested. DigGround sets it for about 0.1 s and DrillDigFunction for a whole
    /// drill run; Update reads it together with Tool and spadefulTaken.
    /// </summary>
    public bool drigger;
    public GameObject digBtn = null!;
    public GameObject select_Env = null!;
    public Text? PickedItemText;

    // Power tools.
    public GameObject drill_Panel = null!;
    public GameObject dynamite_panel = null!;
    /// <summary>
    /// True from a throw until ResetDynamiteDig two seconds later; it blocks a second throw
    /// meanwhile.
    /// </summary>
    public bool dynamiteDig;
    /// <summary>
    /// The blast window, open for 0.05 s; while it is true Update digs around the thrown stick.
    /// </summary>
    public bool ApplyDamage;
    public Image DrillBar = null!;
    public GameObject DrillBtn = null!;
    public Transform drillMachine = null!;
    public Animator dynamiteAnim = null!;
    private Transform? dynamit;
    public bool isJetFly;
    public float jetSpeed = 5.0f;
    public AudioSource jetLaunchSound = null!;
    public GameObject dynamitebtn = null!;
    /// <summary>
    /// Factory that builds a new stick for each GetDynamiteDigging call.
    /// </summary>
    public Func<GameRuntime, GameObject> dynamite = null!;
    public Transform dynamiteParent = null!;

    /// <summary>
    /// What is in hand: the shovel, the drill (taken, or running) or a stick of dynamite. It changes with the tool
    /// controls the tools show and hide, so the dig input always works the control that is showing.
    /// </summary>
    public DiggerTool Tool { get; private set; }

    /// <summary>The stick thrown last, for the explosion's effects.</summary>
    public Transform? LastDynamite => dynamit;
    public float Energy => energyfill;
    public RaycastHit LastHit => hit;

    /// <summary>How far away this frame's aim met something, in metres; not a number when it met nothing.</summary>
    public float AimDistance { get; private set; } = float.NaN;

    /// <summary>A picked gem went into the bag: its kind and how far under the original surface it lay, metres.</summary>
    public event Action<GemKind, float>? GemBagged;

    /// <summary>Raised for every dig request this controller sends (the dig's dust and thump listen, and the gems under it).</summary>
    public event Action<Vector3, float>? DigRequested;

    protected override void Start()
    {
        mediation = FindObjectOfType<Ads_Manager>();
        controller = GetComponent<CharacterController>();
        // Registered before the terrain check, so GameManager can still reach this digger's panels
        // when digging is disabled.
        ins_Dig = this;
        cam = Camera.Main(Runtime);
        terrainService = FindObjectOfType<TerrainEditingService>();
        if (terrainService is null)
        {
            Enabled = false;
            Log.Warning("PlayerDigger needs the terrain-editing service in the scene; the digging component is disabled.");
            return;
        }
        // One dig is made at the preset point as soon as the scene starts, before any input and
        // without spending energy.
        DigAt(hitPoint.Position, size);
    }

    /// <summary>
    /// The order matters: the dig uses the hit of an earlier frame because the new cast comes after
    /// it, and hasHit stops a dig before the first cast has succeeded.
    /// </summary>
    protected override void Update()
    {
        // Runs ahead of the camera test and the dig, so a run whose bar has reached zero ends even
        // without a camera and does not bore once more in that frame.
        DrillCheck();
        if (cam is null) return;
        ray = cam.ScreenPointToRay(cam.Transform.Position);
        // The drill bores on every frame of its run; a shovel press asks for its spadeful once, so the budget refills
        // over the whole repeat period and a held dig's next press finds it whole.
        if (drigger && hasHit && (Tool == DiggerTool.Drilling || !spadefulTaken))
        {
            // Set before digging so later frames of the same press are skipped; DigGround clears
            // it for the next press. At 60 frames a second the 0.1 s window spans about six
            // frames, yet the shovel digs in only one.
            spadefulTaken = true;
            DigAt(hit.Point, size);
        }

        var cast = Runtime.Physics.Raycast(ray.Origin, cam.Transform.Forward, out var h, 100f);
        // NaN makes every ordered comparison false, so a test such as AimDistance < 3 fails by
        // itself when nothing was met.
        AimDistance = cast ? h.Distance : float.NaN;
        if (cast)
        {
            hit = h;
            hasHit = true;
            var target = h.GameObject;
            if (target.CompareTag("Stone"))
            {
                ItemPicked = target;
                ItemPikBtn.SetActive(true);
                Crosshair.Color = new Color(0, 1, 0, 1);
                InteractionName.GameObject.SetActive(true);
                InteractionName.Value = target.Name;
                itemName = target.Name;
            }
            else if (target.CompareTag("Floor") || target.CompareTag("Grass"))
            {
                Crosshair.Color = new Color(0, 1, 0, 1);
                InteractionName.GameObject.SetActive(true);
                InteractionName.Value = target.Tag;
                itemName = target.Name;
            }
            else
            {
                ItemPikBtn.SetActive(false);
                Crosshair.Color = new Color(1, 1, 1, 1);
                InteractionName.GameObject.SetActive(false);
                itemName = "";
            }
            // The drill model follows the aim on every hit, even while hidden, so it is already in
            // place when shown.
            drillMachine.Position = h.Point;
            // The blast digs where the stick is at that moment, not at the aim, with a fixed brush
            // size of 2. Several frames can fall inside the window, and each one sends its own
            // request as the stick moves.
            if (ApplyDamage && dynamit is not null && dynamit.GameObject.IsAlive) DigAt(dynamit.Position, 2.0f);
        }

        // FirstDig is stored by DigGround, so once the player has dug, the start arrow is also
        // hidden in later scenes and sessions that keep the store.
        if (Prefs.GetInt(PrefKeys.FirstDig) == 1 && GameManager.InstanceIn(Runtime) is { } gm && Exists(gm)) gm.startArrow.SetActive(false);
        JetClimb();
    }

    private bool hasHit;
    private bool spadefulTaken;

    /// <summary>The pointed column's height in every dig request, in brush units.</summary>
    public const float ColumnHeight = 8.0f;

    /// <summary>
    /// Sends one edit to the terrain service and then raises DigRequested. The budget is asked with
    /// the brush size multiplied by the voxel brush scale, and the strength it grants replaces
    /// opacity. Listeners receive the point and the unscaled brush size, but not the granted
    /// strength.
    /// </summary>
    private void DigAt(Vector3 point, float brushSize)
    {
        if (terrainService is null) return;
        var strength = opacity;
        if (carving is not null && terrainService.Voxels is { } voxels)
            strength = carving.Grant(action, opacity, brushSize * voxels.Settings.BrushScale, Time.UnscaledTime);
        if (editAsynchronously) terrainService.ModifyAsync(point, brush, action, textureIndex, strength, brushSize, ColumnHeight, false, false);
        else terrainService.Modify(point, brush, action, textureIndex, strength, brushSize, ColumnHeight, false, false);
        DigRequested?.Invoke(point, brushSize);
    }

    /// <summary>
    /// Spends energy and opens a short dig window; the terrain edit itself is made by the next
    /// Update that sees drigger with a hit available. With no energy left it shows the warning for
    /// 4 s instead.
    /// </summary>
    public void DigGround()
    {
        if (energyfill > 0f)
        {
            drigger = true;
            spadefulTaken = false;
            targetObject.Play("Digging Animate");
            Prefs.SetInt(PrefKeys.FirstDig, 1);
            energyfill -= 2.0f;
            EnergyStatus();
        }
        else
        {
            messageWaring.SetActive(true);
            Invoke(nameof(MessageOff), 4f);
        }
        Invoke(nameof(DelayOnEffect), 0.1f);
    }

    /// <summary>
    /// Closes the dig window 0.1 s after the press, then shows the dust for 0.2 s.
    /// </summary>
    private void DelayOnEffect()
    {
        drigger = false;
        particlDig.SetActive(true);
        Invoke(nameof(DelayOffEffect), 0.2f);
    }

    private void DelayOffEffect() => particlDig.SetActive(false);

    public void PickItem()
    {
        // Nothing aimed at yet: there is no stone to pick.
        if (ItemPicked is null || !ItemPicked.IsAlive) return;
        // A full bag takes nothing: the gem stays where it lies, and the player is told why.
        if (gameManager.BagIsFull)
        {
            gameManager.ShowBagFull();
            return;
        }
        ItemPicked.SetActive(false);
        ItemPikBtn.SetActive(false);
        // AddGems returns nothing and may refuse a gem, so the stored count before and after shows
        // whether it went in. With a limit of 5, a count of 3 becomes 4, and at 4 BagIsFull has
        // already stopped the pick above.
        var before = Prefs.GetFloat(PrefKeys.DigGems);
        gameManager.AddGems(1, itemName);
        var gem = ItemPicked.GetComponent<Gems>();
        if (Prefs.GetFloat(PrefKeys.DigGems) > before)
        {
            if (gem is not null)
            {
                gem.take?.Invoke(gem);
                // A gem that belongs to a field reports the depth recorded when it was buried; one
                // without a field has its depth measured from its present position, or 0 when
                // there is no voxel terrain.
                GemBagged?.Invoke(gem.kind, gem.take is null ? DepthBelowOriginal(ItemPicked.Transform.Position) : gem.depth);
            }
        }
        else if (gem is not null)
        {
            // The bag did not take it after all: it is still there to be picked.
            ItemPicked.SetActive(true);
        }
        ShowPickItemName();
    }

    private float DepthBelowOriginal(Vector3 p) =>
        terrainService?.Voxels is { } voxels ? voxels.DepthBelowOriginal(p) : 0f;

    private void ShowPickItemName()
    {
        if (PickedItemText is not null) PickedItemText.Value = "Pick: " + itemName;
    }

    public void ItemPikBtnStatus(bool en) => ItemPikBtn.SetActive(en);

    public void ReduceEnergy(float en)
    {
        if (energyfill > 0f) energyfill -= en;
        EnergyStatus();
    }

    /// <summary>
    /// The gauge is a fraction of the full charge: after 25 presses from full, 50 / 100 shows as
    /// 0.5.
    /// </summary>
    public void EnergyStatus() => barFill.FillAmount = energyfill / totalEnergy;

    /// <summary>
    /// Buys a full charge for 10 coins. The balance is checked before anything changes, so exactly
    /// 10 coins is enough and leaves 0, while 9 only shows a message for 3 s.
    /// </summary>
    public void EnergyBoastFill()
    {
        if (Prefs.GetInt(PrefKeys.Coins) < 10)
        {
            messageWater.SetActive(true);
            Invoke(nameof(MessageOff), 3f);
            return;
        }
        if (GameManager.InstanceIn(Runtime) is { } gm && Exists(gm)) gm.RecoverDigSound();
        energyfill = 100.0f;
        barFill.FillAmount = 1f;
        Prefs.SetInt(PrefKeys.Coins, Prefs.GetInt(PrefKeys.Coins) - 10);
        if (GameManager.InstanceIn(Runtime) is { } m && Exists(m)) m.totalTxt.Value = " " + Prefs.GetInt(PrefKeys.Coins).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void WatchVideoGetEnergy()
    {
        if (AdGate.FreeOfferAvailable(this, mediation)) Energyboastreward();
    }

    /// <summary>
    /// Refills without charging coins, and hides the out-of-energy warning at once instead of
    /// waiting for its timer.
    /// </summary>
    private void Energyboastreward()
    {
        messageWaring.SetActive(false);
        if (GameManager.InstanceIn(Runtime) is { } gm && Exists(gm)) gm.RecoverDigSound();
        energyfill = 100.0f;
        barFill.FillAmount = 1f;
    }

    public void MessageOff()
    {
        messageWaring.SetActive(false);
        messageWater.SetActive(false);
    }

    public void SelectPanelOff() => select_Env.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Boast"))
        {
            boastButton.SetActive(true);
            if (GameManager.InstanceIn(Runtime) is { } gm && Exists(gm))
            {
                // A sale turns this arrow on to lead the player here; arriving turns it off.
                gm.directionRecover.SetActive(false);
                // SellGemsAndAdd stores stage 3 when a sale completes the guided steps; from then
                // on both arrows are put away here.
                if (Prefs.GetInt(PrefKeys.DirectionSet) == 3)
                {
                    gm.directionRecover.SetActive(false);
                    gm.directionsell.SetActive(false);
                }
            }
        }
        else if (other.GameObject.CompareTag("Market")) storePanel.SetActive(true);
        else if (other.GameObject.CompareTag("ShovelShop")) shovel_Shop.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Boast")) boastButton.SetActive(false);
        else if (other.GameObject.CompareTag("Market")) storePanel.SetActive(false);
        else if (other.GameObject.CompareTag("ShovelShop")) shovel_Shop.SetActive(false);
    }

    // ---- Drill machine ----

    public void ShowRewardDrillMachine()
    {
        if (AdGate.FreeOfferAvailable(this, mediation)) GetDrillMachine();
    }

    /// <summary>
    /// Puts the drill in hand without starting it: drigger stays untouched until DrillDigFunction.
    /// The shovel's control is hidden because a DigGround call during a run would have
    /// DelayOnEffect clear drigger and stop the boring.
    /// </summary>
    public void GetDrillMachine()
    {
        digBtn.SetActive(false);
        drill_Panel.SetActive(false);
        DrillBtn.SetActive(true);
        drillMachine.GameObject.SetActive(true);
        drillMachine.Position = hit.Point;
        ShovelModel(false);
        Tool = DiggerTool.Drill;
    }

    public void DrillDigFunction()
    {
        drigger = true;
        DrillBtn.SetActive(false);
        DrillBar.GameObject.SetActive(true);
        Tool = DiggerTool.Drilling;
        Log.Debug("Drill run started.");
    }

    /// <summary>
    /// Ends a run when the bar reads exactly zero; nothing in this class lowers the bar. Refilling
    /// it to 1 keeps this block from running again on the next frame. A bar that is empty before
    /// any run also passes through here, which sets the shovel up without logging an end.
    /// </summary>
    private void DrillCheck()
    {
        if (DrillBar.FillAmount != 0.0f) return;
        drigger = false;
        DrillBar.FillAmount = 1.0f;
        DrillBar.GameObject.SetActive(false);
        DrillBtn.SetActive(false);
        digBtn.SetActive(true);
        drillMachine.GameObject.SetActive(false);
        ShovelModel(true);
        // The run's end comes from the bar, long after the press that started it: the log says when.
        if (Tool == DiggerTool.Drilling) Log.Debug("Drill run ended.");
        Tool = DiggerTool.Shovel;
    }

    // ---- Dynamite ----

    public void ShowRewardDynamite()
    {
        if (AdGate.FreeOfferAvailable(this, mediation)) GetDynamiteDigging();
    }

    public void GetDynamiteDigging()
    {
        dynamitebtn.SetActive(true);
        digBtn.SetActive(false);
        dynamite_panel.SetActive(false);
        // The stick hangs from dynamiteParent at its origin, so it moves with the hand until
        // DynamiteBtnFunction detaches it.
        var stick = Instantiate(dynamite, dynamiteParent);
        stick.Transform.LocalPosition = Vector3.Zero;
        stick.Transform.LocalRotation = Quaternion.Identity;
        dynamit = stick.Transform;
        ShovelModel(false);
        Tool = DiggerTool.Dynamite;
    }

    /// <summary>
    /// Throws the held stick and sets the timetable: the blast opens at 0.3 s, closes at about 0.35
    /// s, and the tool state resets at 2 s. It does nothing during an earlier throw or without a
    /// live stick.
    /// </summary>
    public void DynamiteBtnFunction()
    {
        if (dynamiteDig) return;
        if (dynamit is null || !dynamit.GameObject.IsAlive) return;
        dynamiteDig = true;
        // Keeping the world pose makes the stick leave from where it was held, and having no
        // parent stops the player's movement from carrying it along.
        dynamit.SetParent(null, keepWorld: true);
        digBtn.SetActive(true);
        dynamitebtn.SetActive(false);
        Tool = DiggerTool.Shovel;
        Log.Debug("Dynamite thrown.");
        var body = dynamit.GameObject.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.UseGravity = true;
            // Constraints are lifted before the impulse, since a frozen body would not move under
            // it.
            body.Constraints = RigidbodyConstraints.None;
            var forward = cam?.Transform.Forward ?? Transform.Forward;
            body.AddForce(forward * 40f, ForceMode.Impulse);
        }
        Invoke(nameof(DamageApplyActive), 0.3f);
        Invoke(nameof(ResetDynamiteDig), 2f);
    }

    private void DamageApplyActive()
    {
        ApplyDamage = true;
        Log.Debug("Dynamite went off.");
        dynamiteAnim.Play("Exploded_Armature");
        Invoke(nameof(DamageApplyOff), 0.05f);
    }

    private void DamageApplyOff() => ApplyDamage = false;

    /// <summary>
    /// The dig control and Tool went back to the shovel at the throw; only now does the shovel
    /// model reappear and another throw become possible.
    /// </summary>
    private void ResetDynamiteDig()
    {
        dynamiteDig = false;
        digBtn.SetActive(true);
        dynamitebtn.SetActive(false);
        ShovelModel(true);
        Tool = DiggerTool.Shovel;
    }

    // ---- Jetpack ----

    public void GetJetSpeed()
    {
        // A stored 0 counts as not set yet, so the field's value is saved as the starting speed;
        // otherwise the stored speed wins.
        if (Prefs.GetFloat(PrefKeys.JetSpeed) == 0.0f) Prefs.SetFloat(PrefKeys.JetSpeed, jetSpeed);
        else jetSpeed = Prefs.GetFloat(PrefKeys.JetSpeed);
    }

    /// <summary>
    /// Works from the stored speed, not the field. After GetJetSpeed has stored 5 this gives 7;
    /// with nothing stored it gives 2.
    /// </summary>
    public void IncreaseJetSpeed()
    {
        Prefs.SetFloat(PrefKeys.JetSpeed, Prefs.GetFloat(PrefKeys.JetSpeed) + 2.0f);
        jetSpeed = Prefs.GetFloat(PrefKeys.JetSpeed);
    }

    /// <summary>
    /// Each switch-on also raises the stored speed by 2, so the gain carries over to later flights.
    /// </summary>
    public void JetStatus(bool en)
    {
        isJetFly = en;
        if (en)
        {
            jetLaunchSound.Stop();
            jetLaunchSound.Play();
            IncreaseJetSpeed();
        }
        else jetLaunchSound.Stop();
    }

    /// <summary>
    /// Climbs by speed times frame time while below a height of 20. At speed 7 and a 0.02 s frame
    /// the step is 0.14, so a start at 19.9 ends near 20.04 and the next frame adds nothing.
    /// Without a controller the position is moved directly.
    /// </summary>
    private void JetClimb()
    {
        if (!isJetFly || Transform.Position.Y >= 20.0f) return;
        var step = new Vector3(0, jetSpeed * Time.DeltaTime, 0);
        if (controller is not null) controller.Move(step);
        else Transform.Position += step;
    }

    /// <summary>
    /// Reads the current shovel on each call because ShovelChangeRandom can swap it; with none
    /// chosen, nothing happens.
    /// </summary>
    private void ShovelModel(bool shown)
    {
        if (gameManager.current_Shovel is { } s) s.SetActive(shown);
    }
}
