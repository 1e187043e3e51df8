using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Art;
using DigSite.Art.Models;
using DigSite.Art.Sound;
using DigSite.Collection;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Physics;
using DigSite.Engine.Rendering;
using DigSite.Engine.UI;
using DigSite.Feedback;
using DigSite.Input;
using DigSite.Player;
using DigSite.Script;
using DigSite.Hud;

namespace DigSite.Scenes;

/// <summary>"Digging GamePlay": the dig site with its player, tools, stalls, HUD and panels.</summary>
public static class DigSiteScene
{
    public const string Name = "Digging GamePlay";

    // The held shovel, in the camera's space, as a digger holds one ready: the blade low at the lower right of the
    // view, its tip pointing down and ahead at the ground, the shaft rising back past the right edge to the hands,
    // the scoop facing the player.
    internal static readonly Vector3 BladeInView = new(0.34f, -0.58f, -1.0f);
    internal static readonly Vector3 GripInView = new(0.85f, 0.08f, -0.55f);

    public static void Build(GameRuntime rt)
    {
        var site = new Site(rt, SoundBank.For(rt), DigSiteWorld.Build(rt));
        BuildSky(rt);
        BuildManagerObject(site);
        BuildPlayer(site);
        BuildShovelsInHand(site);
        BuildTools(site);
        BuildEffects(site);
        BuildGuideArrows(site);
        site.Hud = DigSiteHud.Build(rt);
        BuildManager(site);
        BuildDigger(site);
        BuildReadouts(site);
        BuildControls(site);
        BuildFeedback(site);
        BuildCollection(site);
        rt.Create("DigSiteStart").AddComponent<DigSiteStart>().digger = site.Digger;
    }

    /// <summary>What the dig site's parts hand on to the parts built after them, in the order they are built.</summary>
    private sealed class Site(GameRuntime rt, SoundBank sounds, DigSiteWorld.Built world)
    {
        public GameRuntime Rt { get; } = rt;
        public SoundBank Sounds { get; } = sounds;
        public DigSiteWorld.Built World { get; } = world;
        public GameObject ManagerObject = null!;
        public AudioSource BtnAudio = null!;
        public AudioSource Recover = null!;
        public TerrainSaveSystem Save = null!;
        public GameObject Player = null!;
        public GameObject CamObject = null!;
        public FirstPersonController Fps = null!;
        public GameObject[] Shovels = null!;
        public Animator HandAnimator = null!;
        public GameObject Drill = null!;
        public GameObject DynamiteHolder = null!;
        public GameObject Explosion = null!;
        public Animator ExplosionAnimator = null!;
        public GameObject Burst = null!;
        public GameObject Dust = null!;
        public GameObject Rain = null!;
        public GameObject HitPoint = null!;
        public GameObject StartArrow = null!;
        public GameObject SellArrow = null!;
        public GameObject RecoverArrow = null!;
        public DigSiteHud Hud = null!;
        public GameManager Manager = null!;
        public PlayerDigger Digger = null!;
    }

    private static void BuildSky(GameRuntime rt)
    {
        var skies = Skies.All();
        rt.RenderSettings.Skybox = skies[0];
        rt.RenderSettings.UpdateEnvironment();
    }

    /// <summary>The manager's object with its sounds (buttons, the refill, the ambience), and the terrain's saver.</summary>
    private static void BuildManagerObject(Site site)
    {
        var rt = site.Rt;
        var managerObject = site.ManagerObject = rt.Create("GameManager");
        var btnAudio = site.BtnAudio = managerObject.AddComponent<AudioSource>();
        btnAudio.Channel = AudioChannel.Interface;
        var recover = site.Recover = rt.Create("RecoverSound", managerObject.Transform).AddComponent<AudioSource>();
        recover.Clip = site.Sounds.Get(SoundBank.Refill);
        var ambience = rt.Create("Ambience", managerObject.Transform).AddComponent<AudioSource>();
        ambience.Clip = site.Sounds.Get(SoundBank.Ambience);
        ambience.Loop = true;
        ambience.Channel = AudioChannel.Ambience;
        ambience.Volume = 0.5f;
        ambience.PlayOnAwake = true;

        var save = site.Save = rt.Create("TerrainSaveSystem").AddComponent<TerrainSaveSystem>();
        save.terrain = site.World.Terrain;
        save.showNotice = message => StartupNoticeBanner.Show(rt, "GroundNotice", message);
    }

    /// <summary>The player: the mover, the shadow at their feet, the camera at eye height, looking and the spawn.</summary>
    private static void BuildPlayer(Site site)
    {
        var rt = site.Rt;
        var world = site.World;
        var player = site.Player = rt.Create("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(DigSiteWorld.SpawnSpot.X, world.Heightmap.GetWorldHeight(DigSiteWorld.SpawnSpot.X, DigSiteWorld.SpawnSpot.Z) + 0.05f, DigSiteWorld.SpawnSpot.Z);
        var mover = player.AddComponent<CharacterController>();
        // Seen from the player's own eyes there is no body to cast a shadow: a soft disc marks where they stand.
        var feet = player.AddComponent<BlobShadow>();
        feet.Radius = 0.38f;
        feet.Strength = 0.4f;
        feet.WithShadowMap = true;
        mover.Radius = 0.35f;
        mover.Height = 1.8f;
        var pivot = rt.Create("CameraPivot", player.Transform);
        pivot.Transform.LocalPosition = new Vector3(0, 1.62f, 0);
        var camObject = site.CamObject = rt.Create("PlayerCamera", pivot.Transform);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 72f;
        cam.NearClip = 0.03f;
        cam.FarClip = 400f;
        var fps = site.Fps = player.AddComponent<FirstPersonController>();
        fps.cameraPivot = pivot.Transform;
        var spawn = player.AddComponent<SpawnOnUndugGround>();
        spawn.heightmap = world.Heightmap;
        spawn.original = world.OriginalHeights;
        spawn.spot = DigSiteWorld.SpawnSpot;
        spawn.lookAt = DigSiteWorld.StarterHole;
    }

    /// <summary>The shovels in hand, one shown at a time, and the hand's dig swing.</summary>
    private static void BuildShovelsInHand(Site site)
    {
        var rt = site.Rt;
        // The hand's root steps back from walls; the hand itself holds the pose and swings.
        var handRoot = rt.Create("HandRoot", site.CamObject.Transform);
        handRoot.AddComponent<HandClearance>().tip = BladeInView;
        var hand = rt.Create("Hand", handRoot.Transform);
        hand.Transform.LocalPosition = BladeInView;
        hand.Transform.LocalRotation = HeldShovelRotation(GripInView - BladeInView, BladeInView);
        var shovelLength = (GripInView - BladeInView).Length();
        var shovels = site.Shovels = new GameObject[Shovels.Count];
        for (var i = 0; i < shovels.Length; i++)
        {
            var s = Shovels.Build(rt, i);
            s.Transform.SetParent(hand.Transform);
            s.Transform.LocalPosition = Vector3.Zero;
            // Scaled so its grip lands in the hand: a shovel stands about 1.1 m from tip to grip.
            s.Transform.LocalScale = new Vector3(shovelLength / 1.1f);
            s.SetActive(false);
            shovels[i] = s;
        }
        site.HandAnimator = hand.AddComponent<Animator>();
        site.HandAnimator.AddClip(DigHandClip(hand.Transform));
    }

    /// <summary>The power tools: the jetpack on the player's back, the drill machine and the dynamite's holder and blast.</summary>
    private static void BuildTools(Site site)
    {
        var rt = site.Rt;
        // The jetpack rides on the player's back. Its pack is not drawn from the player's own eyes (looking down it
        // would fill the view); its flames, lower and further back, show while it flies.
        var jetpack = Tools.BuildJetpack(rt);
        jetpack.Transform.SetParent(site.Player.Transform);
        jetpack.Transform.LocalPosition = new Vector3(0, 1.0f, 0.45f);
        if (jetpack.Transform.Find("Pack")?.GameObject.GetComponent<MeshRenderer>() is { } pack) pack.Enabled = false;

        site.Drill = Tools.BuildDrillMachine(rt);
        site.Drill.SetActive(false);
        site.DynamiteHolder = rt.Create("DynamiteHolder", site.CamObject.Transform);
        site.DynamiteHolder.Transform.LocalPosition = new Vector3(-0.3f, -0.3f, -0.6f);

        site.Explosion = rt.Create("Explosion");
        site.ExplosionAnimator = site.Explosion.AddComponent<Animator>();
        site.ExplosionAnimator.AddClip(new AnimationClip { Name = Tools.ExplodedState, Length = 0.6f, Sample = (_, _) => { } });
        site.Burst = Effects.BuildDynamiteBurst(rt);
        site.Burst.GetComponent<ParticleSystem>()!.Rate = 0;
    }

    /// <summary>The dig's dust, the rain with its sound, and the point the digger aims at.</summary>
    private static void BuildEffects(Site site)
    {
        var rt = site.Rt;
        site.Dust = Effects.BuildDigDust(rt);
        site.Dust.SetActive(false);
        var rain = site.Rain = Effects.BuildRain(rt);
        var rainSound = rain.AddComponent<AudioSource>();
        rainSound.Clip = site.Sounds.Get(SoundBank.Rain);
        rainSound.Loop = true;
        rainSound.Channel = AudioChannel.Ambience;
        rain.AddComponent<LoopWhileShown>().source = rainSound;
        rain.SetActive(false);

        var hitPoint = site.HitPoint = rt.Create("HitPoint");
        hitPoint.Transform.Position = new Vector3(DigSiteWorld.StarterHole.X, site.World.Heightmap.GetWorldHeight(DigSiteWorld.StarterHole.X, DigSiteWorld.StarterHole.Z), DigSiteWorld.StarterHole.Z);
    }

    /// <summary>Guide arrows hover over the places they lead to: the starter hole, the market, the energy stall.</summary>
    private static void BuildGuideArrows(Site site)
    {
        GameObject Arrow(string name, Vector3 over, float height, float pitchDown, float scale = 1.8f)
        {
            var a = Props.BuildGuideArrow(site.Rt);
            a.Name = name;
            // The arrow's mesh lies a quarter of its size off its origin; turned to point down, that is away from +Z.
            a.Transform.Position = new Vector3(over.X, site.World.Heightmap.GetWorldHeight(over.X, over.Z) + height, over.Z + 0.25f * scale);
            a.Transform.LocalRotation = Transform.FromEuler(new Vector3(-pitchDown, 0, 0));
            a.Transform.LocalScale = new Vector3(scale);
            return a;
        }
        // Low over its hole, so from the start it points at the hole itself and not at the ground beyond.
        site.StartArrow = Arrow("startArrow", DigSiteWorld.StarterHole, 0.62f, 90, 1.1f);
        site.SellArrow = Arrow("directionsell", DigSiteWorld.MarketSpot, 5.2f, 90);
        site.RecoverArrow = Arrow("directionRecover", DigSiteWorld.EnergySpot, 5.2f, 90);
        site.SellArrow.SetActive(false);
        site.RecoverArrow.SetActive(false);
    }

    /// <summary>The game manager and the digging controller, and the manager's references to the HUD and the site.</summary>
    private static void BuildManager(Site site)
    {
        var hud = site.Hud;
        var gm = site.Manager = site.ManagerObject.AddComponent<GameManager>();
        site.Digger = site.Player.AddComponent<PlayerDigger>();
        gm.shovelList = site.Shovels;
        gm.loadingPanel = hud.LoadingPanel;
        gm.gemSound = site.Sounds.Get(SoundBank.Gem);
        gm.BtnAudioSource = site.BtnAudio;
        gm.recoversound = site.Recover;
        gm.gemFillImage = hud.GemFill;
        gm.maxGems = 6f;
        gm.warningText = hud.BagFullWarning;
        gm.totalTxt = hud.Coins;
        gm.counterStone = hud.CounterStone;
        gm.totalcountstone = hud.TotalStone;
        gm.directionsell = site.SellArrow;
        gm.directionRecover = site.RecoverArrow;
        gm.startArrow = site.StartArrow;
        gm.rainEffect = site.Rain;
    }

    /// <summary>The digging controller's brush, tools, panels and sounds, and the looking that follows its jetpack.</summary>
    private static void BuildDigger(Site site)
    {
        var hud = site.Hud;
        var digger = site.Digger;
        digger.gameManager = site.Manager;
        site.World.Gems!.digger = digger;
        digger.hitPoint = site.HitPoint.Transform;
        digger.brush = Terrain.BrushShape.PointedColumn;
        digger.action = Terrain.EditAction.Dig;
        // A spadeful: a pointed column centred on the aimed point, 4 m tall (the digger's column height), its lowest
        // stretch narrowing to a point; its size and strength, and the carving budget that lets a press's first request
        // take its share of that shape and the rest of the press nothing, are the site's tuning (DigSiteWorld.Tuning).
        var tuning = site.World.Carving.Tuning;
        digger.size = tuning.SpadeSize;
        digger.opacity = tuning.SpadeOpacity;
        digger.carving = site.World.Carving;
        digger.targetObject = site.HandAnimator;
        digger.particlDig = site.Dust;
        digger.Crosshair = hud.Crosshair;
        digger.ItemPikBtn = hud.PickButton.GameObject;
        digger.barFill = hud.EnergyFill;
        digger.messageWaring = hud.OutOfEnergy;
        digger.messageWater = hud.NotEnoughCoins;
        digger.boastButton = hud.RefillPanel;
        digger.storePanel = hud.MarketPanel;
        digger.InteractionName = hud.TargetLabel;
        digger.shovel_Shop = hud.ShovelPanel;
        digger.digBtn = hud.DigButton.GameObject;
        digger.select_Env = hud.EnvironmentPanel;
        digger.PickedItemText = hud.PickLabel;
        digger.drill_Panel = hud.DrillPanel;
        digger.dynamite_panel = hud.DynamitePanel;
        digger.DrillBar = hud.DrillBar;
        digger.DrillBtn = hud.DrillButton.GameObject;
        digger.drillMachine = site.Drill.Transform;
        digger.dynamiteAnim = site.ExplosionAnimator;
        var jetSound = site.Player.AddComponent<AudioSource>();
        jetSound.Clip = site.Sounds.Get(SoundBank.Jetpack);
        jetSound.Loop = true;
        digger.jetLaunchSound = jetSound;
        digger.dynamitebtn = hud.ThrowButton.GameObject;
        digger.dynamite = DynamiteStick;
        digger.dynamiteParent = site.DynamiteHolder.Transform;
        site.Fps.hovering = () => digger.isJetFly;
        site.Fps.joystick = hud.Joystick;
        site.Fps.lookArea = hud.LookArea;
    }

    /// <summary>The gem sense and the depth readout over the HUD.</summary>
    private static void BuildReadouts(Site site)
    {
        var (sense, depth) = World.SiteHud.Build(site.Hud.Root);
        sense.digger = site.Digger;
        sense.field = site.World.Gems!;
        depth.digger = site.Digger;
        depth.terrain = site.World.Terrain;
    }

    /// <summary>The HUD's bindings to the player's actions, the dig site's keys and mouse, and the headlamp.</summary>
    private static void BuildControls(Site site)
    {
        var hud = site.Hud;
        var actions = site.Rt.Require<PlayerActions>();
        hud.Bind(site.Manager, site.Digger, actions);

        var controls = site.Player.AddComponent<DigSiteControls>();
        controls.digger = site.Digger;
        controls.tuning = site.World.Carving.Tuning;
        controls.manager = site.Manager;
        controls.save = site.Save;
        controls.saveCaption = hud.SaveButton.GameObject.GetComponentInChildren<Text>();

        site.Player.AddComponent<Headlamp>().terrain = site.World.Terrain;
    }

    /// <summary>What the player sees and hears of a dig, a blast and the drill.</summary>
    private static void BuildFeedback(Site site)
    {
        var digger = site.Digger;
        var feedback = site.Player.AddComponent<DigFeedback>();
        feedback.digger = digger;
        feedback.dust = site.Dust;
        feedback.voice = site.BtnAudio;
        DigSiteFeedback.Wire(site.Hud, digger, feedback, site.BtnAudio);
        var boom = site.Explosion.AddComponent<ExplosionEffect>();
        boom.digger = digger;
        boom.animator = site.ExplosionAnimator;
        boom.burst = site.Burst.GetComponent<ParticleSystem>()!;
        boom.flash = site.Hud.Flash;
        boom.voice = site.BtnAudio;
        var drillRun = site.Drill.AddComponent<DrillRun>();
        drillRun.digger = digger;
        drillRun.animator = site.Drill.GetComponent<Animator>()!;
        drillRun.hum = site.Drill.AddComponent<AudioSource>();
        drillRun.hum.Clip = site.Sounds.Get(SoundBank.Drill);
        drillRun.hum.Loop = true;
    }

    /// <summary>Every gem bagged and every sale goes into the collection; milestones show under the coin counter.</summary>
    private static void BuildCollection(Site site)
    {
        var keeper = site.ManagerObject.AddComponent<CollectionKeeper>();
        keeper.digger = site.Digger;
        keeper.manager = site.Manager;
        keeper.toast = MilestoneToast.Build(site.Hud.Root);
        site.Hud.MilestoneBanner = keeper.toast.banner;
        keeper.voice = site.BtnAudio;
    }

    /// <summary>A stick of dynamite with its body: held still in the hand until it is thrown.</summary>
    private static GameObject DynamiteStick(GameRuntime rt)
    {
        var stick = Tools.BuildDynamite(rt);
        stick.AddComponent<DynamiteFuse>();
        stick.AddComponent<SphereCollider>().Radius = 0.09f;
        var body = stick.AddComponent<Rigidbody>();
        // Heavy enough that the throw's impulse of 40 sends it about 8 m/s.
        body.Mass = 5f;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        return stick;
    }

    /// <summary>
    /// The rotation that stands a shovel (blade tip at its origin, shaft up its +Y, scoop facing its -Z) along
    /// <paramref name="shaft"/>, from the blade to the grip, with the scoop turned to the eye that looks along
    /// <paramref name="sight"/> at the blade.
    /// </summary>
    internal static Quaternion HeldShovelRotation(Vector3 shaft, Vector3 sight)
    {
        var y = Vector3.Normalize(shaft);
        var away = Vector3.Normalize(sight);
        var z = Vector3.Normalize(away - Vector3.Dot(away, y) * y);
        var x = Vector3.Cross(y, z);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>
    /// The hand's part of a dig, swung about the hands: the blade lifts ahead, comes down in an arc into the ground
    /// in front, turning in toward the aim as the hands push through, and swings back up to rest.
    /// </summary>
    internal static AnimationClip DigHandClip(Transform hand)
    {
        var restRot = hand.LocalRotation;
        var tip = BladeInView;
        var grip = GripInView;
        return new AnimationClip
        {
            Name = Shovels.DigState,
            Length = Shovels.DigLength,
            Sample = (t, time) =>
            {
                var (lift, strike) = SwingAt(time / Shovels.DigLength);
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f * strike) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, lift);
                t.LocalPosition = grip + new Vector3(0.02f, -0.04f, -0.2f) * strike + Vector3.Transform(tip - grip, turn);
                t.LocalRotation = turn * restRot;
            },
        };
    }

    /// <summary>
    /// The swing at a share <paramref name="u"/> of the dig: the blade's lift about the hands in radians (up and
    /// ahead above 0, down into the ground below) and how far the hands push through the stroke (0 to 1).
    /// </summary>
    internal static (float Lift, float Strike) SwingAt(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        const float up = 0.42f, down = -0.26f;
        if (u < 0.3f) return (up * Ease.Smooth(u / 0.3f), 0f);
        if (u < 0.55f)
        {
            // The stroke gathers speed into the ground.
            var s = (u - 0.3f) / 0.25f;
            return (up + (down - up) * s * s, Ease.Smooth(s));
        }
        var back = 1f - Ease.Smooth((u - 0.55f) / 0.45f);
        return (down * back, back);
    }
}
