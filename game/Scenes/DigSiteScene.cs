using System.Numerics;
using DigSite.Art;
using DigSite.Art.Models;
using DigSite.Art.Sound;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Input;
using DigSite.Engine.Physics;
using DigSite.Engine.Rendering;
using DigSite.Engine.UI;
using DigSite.Player;
using DigSite.Script;
using static DigSite.Scenes.UiKit;

namespace DigSite.Scenes;

/// <summary>"Digging GamePlay": the dig site with its player, tools, stalls, HUD and panels.</summary>
public static class DigSiteScene
{
    public const string Name = "Digging GamePlay";

    // Where the held shovel sits in view: its blade tip ahead and below, the handle leaning back toward the player.
    internal static Vector3 HandPosition = new(0.14f, -0.52f, -1.2f);
    internal static float HandPitch = 66f;
    internal static float HandYaw = 16f;
    internal static float SpadeSize = 1.2f;
    internal static float SpadeOpacity = 0.2f;

    public static void Build(GameRuntime rt)
    {
        var sounds = SoundBank.For(rt);
        var world = DigSiteWorld.Build(rt);
        var skies = Skies.All();
        rt.RenderSettings.Skybox = skies[0];
        rt.RenderSettings.UpdateEnvironment();

        // Managers.
        var managerObject = rt.Create("GameManager");
        var btnAudio = managerObject.AddComponent<AudioSource>();
        btnAudio.Channel = AudioChannel.Interface;
        var recover = rt.Create("RecoverSound", managerObject.Transform).AddComponent<AudioSource>();
        recover.Clip = sounds.Get(SoundBank.Refill);
        var ambience = rt.Create("Ambience", managerObject.Transform).AddComponent<AudioSource>();
        ambience.Clip = sounds.Get(SoundBank.Ambience);
        ambience.Loop = true;
        ambience.Channel = AudioChannel.Ambience;
        ambience.Volume = 0.5f;
        ambience.PlayOnAwake = true;

        var save = rt.Create("TerrainSaveSystem").AddComponent<TerrainSaveSystem>();
        save.terrain = world.Terrain;
        save.showNotice = message => StartupNoticeBanner.Show(rt, "GroundNotice", message);

        // Player.
        var player = rt.Create("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(DigSiteWorld.SpawnSpot.X, world.Heightmap.GetWorldHeight(DigSiteWorld.SpawnSpot.X, DigSiteWorld.SpawnSpot.Z) + 0.05f, DigSiteWorld.SpawnSpot.Z);
        var mover = player.AddComponent<CharacterController>();
        mover.Radius = 0.35f;
        mover.Height = 1.8f;
        var pivot = rt.Create("CameraPivot", player.Transform);
        pivot.Transform.LocalPosition = new Vector3(0, 1.62f, 0);
        var camObject = rt.Create("PlayerCamera", pivot.Transform);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 72f;
        cam.NearClip = 0.03f;
        cam.FarClip = 400f;
        var fps = player.AddComponent<FirstPersonController>();
        fps.cameraPivot = pivot.Transform;

        // The shovels in hand: one is shown at a time.
        var hand = rt.Create("Hand", camObject.Transform);
        hand.Transform.LocalPosition = HandPosition;
        hand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, HandYaw * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, HandPitch * MathF.PI / 180f);
        var shovels = new GameObject[Shovels.Count];
        for (var i = 0; i < shovels.Length; i++)
        {
            var s = Shovels.Build(rt, i);
            s.Transform.SetParent(hand.Transform);
            s.Transform.LocalPosition = Vector3.Zero;
            s.Transform.LocalScale = new Vector3(0.75f);
            s.SetActive(false);
            shovels[i] = s;
        }
        var handAnimator = hand.AddComponent<Animator>();
        handAnimator.AddClip(DigHandClip(hand.Transform));

        var jetpack = Tools.BuildJetpack(rt);
        jetpack.Transform.SetParent(player.Transform);
        jetpack.Transform.LocalPosition = new Vector3(0, 1.0f, 0.3f);

        var drill = Tools.BuildDrillMachine(rt);
        drill.SetActive(false);
        var dynamiteHolder = rt.Create("DynamiteHolder", camObject.Transform);
        dynamiteHolder.Transform.LocalPosition = new Vector3(-0.3f, -0.3f, -0.6f);

        var explosion = rt.Create("Explosion");
        var explosionAnimator = explosion.AddComponent<Animator>();
        explosionAnimator.AddClip(new AnimationClip { Name = Tools.ExplodedState, Length = 0.6f, Sample = (_, _) => { } });
        var burst = Effects.BuildDynamiteBurst(rt);
        burst.GetComponent<ParticleSystem>()!.Rate = 0;

        var dust = Effects.BuildDigDust(rt);
        dust.SetActive(false);
        var rain = Effects.BuildRain(rt);
        var rainSound = rain.AddComponent<AudioSource>();
        rainSound.Clip = sounds.Get(SoundBank.Rain);
        rainSound.Loop = true;
        rainSound.Channel = AudioChannel.Ambience;
        rain.AddComponent<LoopWhileShown>().source = rainSound;
        rain.SetActive(false);

        var hitPoint = rt.Create("HitPoint");
        hitPoint.Transform.Position = new Vector3(DigSiteWorld.StarterHole.X, world.Heightmap.GetWorldHeight(DigSiteWorld.StarterHole.X, DigSiteWorld.StarterHole.Z), DigSiteWorld.StarterHole.Z);

        // Guide arrows hover over the places they lead to.
        GameObject Arrow(string name, Vector3 over, float height, float pitchDown)
        {
            var a = Props.BuildGuideArrow(rt);
            a.Name = name;
            a.Transform.Position = new Vector3(over.X, world.Heightmap.GetWorldHeight(over.X, over.Z) + height, over.Z);
            a.Transform.LocalRotation = Transform.FromEuler(new Vector3(-pitchDown, 0, 0));
            a.Transform.LocalScale = new Vector3(1.8f);
            return a;
        }
        var startArrow = Arrow("startArrow", DigSiteWorld.StarterHole, 2.2f, 90);
        var sellArrow = Arrow("directionsell", DigSiteWorld.MarketSpot, 5.2f, 90);
        var recoverArrow = Arrow("directionRecover", DigSiteWorld.EnergySpot, 5.2f, 90);
        sellArrow.SetActive(false);
        recoverArrow.SetActive(false);

        // HUD.
        var hud = DigSiteHud.Build(rt);

        var gm = managerObject.AddComponent<GameManager>();
        var digger = player.AddComponent<PlayerDigger>();
        gm.shovelList = shovels;
        gm.loadingPanel = hud.LoadingPanel;
        gm.gemSound = sounds.Get(SoundBank.Gem);
        gm.BtnAudioSource = btnAudio;
        gm.recoversound = recover;
        gm.gemFillImage = hud.GemFill;
        gm.maxGems = 6f;
        gm.warningText = hud.BagFullWarning;
        gm.totalTxt = hud.Coins;
        gm.counterStone = hud.CounterStone;
        gm.totalcountstone = hud.TotalStone;
        gm.directionsell = sellArrow;
        gm.directionRecover = recoverArrow;
        gm.startArrow = startArrow;
        gm.rainEffect = rain;

        digger.gameManager = gm;
        digger.hitPoint = hitPoint.Transform;
        digger.brush = Terrain.BrushShape.Sphere;
        digger.action = Terrain.EditAction.Dig;
        // A spadeful: a 0.6 m brush at a fifth of full strength per request, about 0.45 m deep a press.
        digger.size = SpadeSize;
        digger.opacity = SpadeOpacity;
        digger.targetObject = handAnimator;
        digger.particlDig = dust;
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
        digger.drillMachine = drill.Transform;
        digger.dynamiteAnim = explosionAnimator;
        var jetSound = player.AddComponent<AudioSource>();
        jetSound.Clip = sounds.Get(SoundBank.Jetpack);
        jetSound.Loop = true;
        digger.jetLaunchSound = jetSound;
        digger.dynamitebtn = hud.ThrowButton.GameObject;
        digger.dynamite = DynamiteStick;
        digger.dynamiteParent = dynamiteHolder.Transform;
        fps.hovering = () => digger.isJetFly;
        fps.joystick = hud.Joystick;
        fps.lookArea = hud.LookArea;

        hud.Bind(gm, digger, save);

        var bindings = player.AddComponent<DesktopBindings>();
        bindings.digger = digger;
        bindings.digButton = hud.DigButton;
        bindings.drillButton = hud.DrillButton;
        bindings.throwButton = hud.ThrowButton;
        bindings.pickButton = hud.PickButton;
        bindings.jetButton = hud.JetButton;

        var feedback = player.AddComponent<DigFeedback>();
        feedback.digger = digger;
        feedback.dust = dust;
        feedback.voice = btnAudio;
        Comfort.DigSiteComfort.Wire(hud, digger, feedback, btnAudio);
        var boom = explosion.AddComponent<ExplosionEffect>();
        boom.digger = digger;
        boom.animator = explosionAnimator;
        boom.burst = burst.GetComponent<ParticleSystem>()!;
        boom.flash = hud.Flash;
        boom.voice = btnAudio;
        var drillRun = drill.AddComponent<DrillRun>();
        drillRun.digger = digger;
        drillRun.animator = drill.GetComponent<Animator>()!;
        drillRun.hum = drill.AddComponent<AudioSource>();
        drillRun.hum.Clip = sounds.Get(SoundBank.Drill);
        drillRun.hum.Loop = true;


        var sceneRunner = rt.Create("DigSiteStart").AddComponent<DigSiteStart>();
        sceneRunner.digger = digger;
    }

    /// <summary>A stick of dynamite with its body: held still in the hand until it is thrown.</summary>
    private static GameObject DynamiteStick(GameRuntime rt)
    {
        var stick = Tools.BuildDynamite(rt);
        stick.AddComponent<SphereCollider>().Radius = 0.09f;
        var body = stick.AddComponent<Rigidbody>();
        // Heavy enough that the throw's impulse of 40 sends it about 8 m/s.
        body.Mass = 5f;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        return stick;
    }

    /// <summary>The hand's part of a dig: a quick push forward and down, then back.</summary>
    private static AnimationClip DigHandClip(Transform hand)
    {
        var restPos = hand.LocalPosition;
        var restRot = hand.LocalRotation;
        return new AnimationClip
        {
            Name = Shovels.DigState,
            Length = Shovels.DigLength,
            Sample = (t, time) =>
            {
                var k = MathF.Sin(Math.Clamp(time / Shovels.DigLength, 0, 1) * MathF.PI);
                t.LocalPosition = restPos + new Vector3(-0.05f, -0.12f, -0.22f) * k;
                t.LocalRotation = restRot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f * k);
            },
        };
    }
}

/// <summary>Seeds the jetpack's speed when the dig site starts and locks the cursor for mouse look.</summary>
public sealed class DigSiteStart : Component
{
    public PlayerDigger digger = null!;

    protected override void Start()
    {
        digger.GetJetSpeed();
        Runtime.Platform.KeepScreenAwake(true);
    }

    protected override void OnDestroy()
    {
        Runtime.Input.CursorLocked = false;
        Runtime.Platform.KeepScreenAwake(false);
    }
}
