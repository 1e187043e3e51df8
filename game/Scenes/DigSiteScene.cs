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
        // Seen from the player's own eyes there is no body to cast a shadow: a soft disc marks where they stand.
        var feet = player.AddComponent<BlobShadow>();
        feet.Radius = 0.38f;
        feet.Strength = 0.4f;
        feet.WithShadowMap = true;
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
        var spawn = player.AddComponent<SpawnOnUndugGround>();
        spawn.heightmap = world.Heightmap;
        spawn.original = world.OriginalHeights;
        spawn.spot = DigSiteWorld.SpawnSpot;
        spawn.lookAt = DigSiteWorld.StarterHole;

        // The shovels in hand: one is shown at a time.
        // The hand's root steps back from walls; the hand itself holds the pose and swings.
        var handRoot = rt.Create("HandRoot", camObject.Transform);
        handRoot.AddComponent<HandClearance>().tip = BladeInView;
        var hand = rt.Create("Hand", handRoot.Transform);
        hand.Transform.LocalPosition = BladeInView;
        hand.Transform.LocalRotation = HeldShovelRotation(GripInView - BladeInView, BladeInView);
        var shovelLength = (GripInView - BladeInView).Length();
        var shovels = new GameObject[Shovels.Count];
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
        var handAnimator = hand.AddComponent<Animator>();
        handAnimator.AddClip(DigHandClip(hand.Transform));

        // The jetpack rides on the player's back. Its pack is not drawn from the player's own eyes (looking down it
        // would fill the view); its flames, lower and further back, show while it flies.
        var jetpack = Tools.BuildJetpack(rt);
        jetpack.Transform.SetParent(player.Transform);
        jetpack.Transform.LocalPosition = new Vector3(0, 1.0f, 0.45f);
        if (jetpack.Transform.Find("Pack")?.GameObject.GetComponent<MeshRenderer>() is { } pack) pack.Enabled = false;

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
        GameObject Arrow(string name, Vector3 over, float height, float pitchDown, float scale = 1.8f)
        {
            var a = Props.BuildGuideArrow(rt);
            a.Name = name;
            // The arrow's mesh lies a quarter of its size off its origin; turned to point down, that is away from +Z.
            a.Transform.Position = new Vector3(over.X, world.Heightmap.GetWorldHeight(over.X, over.Z) + height, over.Z + 0.25f * scale);
            a.Transform.LocalRotation = Transform.FromEuler(new Vector3(-pitchDown, 0, 0));
            a.Transform.LocalScale = new Vector3(scale);
            return a;
        }
        // Low over its hole, so from the start it points at the hole itself and not at the ground beyond.
        var startArrow = Arrow("startArrow", DigSiteWorld.StarterHole, 0.62f, 90, 1.1f);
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
        var gems = world.Gems!;
        gems.digger = digger;
        digger.hitPoint = hitPoint.Transform;
        digger.brush = Terrain.BrushShape.PointedColumn;
        digger.action = Terrain.EditAction.Dig;
        // A spadeful: a pointed column 0.65 m in radius and 4 m tall, centred on the aimed point, its lowest 1.3 m
        // narrowing to a point. The carving budget lets a press's first request go 0.42 of the way to that shape and
        // the rest of the press nothing, so a press digs a bowl about 1.2 m across and half a metre deep at any frame rate.
        var tuning = world.Carving.Tuning;
        digger.size = tuning.SpadeSize;
        digger.opacity = tuning.SpadeOpacity;
        digger.carving = world.Carving;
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

        var (sense, depth) = World.SiteHud.Build(hud.Root);
        sense.digger = digger;
        sense.field = gems;
        depth.digger = digger;
        depth.terrain = world.Terrain;

        var actions = rt.Require<PlayerActions>();
        hud.Bind(gm, digger, actions);

        var controls = player.AddComponent<DigSiteControls>();
        controls.digger = digger;
        controls.tuning = tuning;
        controls.manager = gm;
        controls.save = save;
        controls.saveCaption = hud.SaveButton.GameObject.GetComponentInChildren<Text>();

        player.AddComponent<Headlamp>().terrain = world.Terrain;

        var feedback = player.AddComponent<DigFeedback>();
        feedback.digger = digger;
        feedback.dust = dust;
        feedback.voice = btnAudio;
        DigSiteFeedback.Wire(hud, digger, feedback, btnAudio);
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

        // Every gem bagged and every sale goes into the collection; milestones show under the coin counter.
        var keeper = managerObject.AddComponent<CollectionKeeper>();
        keeper.digger = digger;
        keeper.manager = gm;
        keeper.toast = MilestoneToast.Build(hud.Root);
        hud.MilestoneBanner = keeper.toast.banner;
        keeper.voice = btnAudio;

        var sceneRunner = rt.Create("DigSiteStart").AddComponent<DigSiteStart>();
        sceneRunner.digger = digger;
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
