/*
 * Builds tools that the game places or attaches, each as a root with an Animator and separately
 * posed child parts. Every builder follows the same order: create the visuals, capture their rest
 * poses, add the clips, then name the idle state. Clips work out the whole pose of the parts they
 * drive from the sample time and the captured rest, so nothing accumulates between samples. Some
 * clips also switch parts on or off, so visibility is part of the animation. The mesh methods hold
 * fixed dimensions that must agree with the offsets used by the builders.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Art.Models;

/// <summary>The power tools: the drill machine, the dynamite stick and the jetpack.</summary>
public static class Tools
{
    public const string DrillingState = "Drilling";
    /// <summary>
    /// Shares the text "Idle" with JetIdleState; this causes no clash because each tool has its own
    /// Animator.
    /// </summary>
    public const string DrillIdleState = "Idle";
    public const string FizzingState = "Fizzing";
    public const string ExplodedState = "Exploded_Armature";
    public const string ThrustState = "Thrust";
    public const string JetIdleState = "Idle";
    /// <summary>
    /// Also the period given to every wave in the drilling clip, so changing it rescales the motion
    /// and still closes the loop.
    /// </summary>
    public const float DrillingLength = 0.6f;

    /// <summary>
    /// A compact drilling rig standing on its origin, which the game moves to the aimed point; the bit's tip is at the
    /// origin. "Drilling" spins the bit and shakes the housing in a seamless loop; "Idle" holds it still.
    /// </summary>
    public static GameObject BuildDrillMachine(GameRuntime rt)
    {
        var lib = ArtLibrary.For(rt);
        var root = Parts.Node(rt, "DrillMachine", null);
        var frame = Parts.Visual(rt, "Frame", root.Transform, lib.Mesh("tool/drill/frame", DrillFrame), gloss: 0.4f);
        // Raised by 0.02 to leave room for the drilling clip's downward press of at most 0.015;
        // the tip stays between 0.005 and 0.02 above the origin.
        var bit = Parts.Visual(rt, "Bit", root.Transform, lib.Mesh("tool/drill/bit", DrillBit), new Vector3(0, 0.02f, 0), gloss: 0.7f);
        // Both poses are taken before any clip can run, so they hold the built placement.
        var frameRest = new Pose(frame.Transform);
        var bitRest = new Pose(bit.Transform);
        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip
        {
            Name = DrillingState,
            Length = DrillingLength,
            Loop = true,
            Sample = (_, t) =>
            {
                // Three turns of the bit and whole numbers of shakes per loop, so the loop's end meets its start.
                var turn = 360f * 3f * t / DrillingLength;
                // The press is shaped to run only downward, from 0 to -0.015, six times a loop.
                // Rotation reaches 540 degrees at t = 0.3 and 1080 at t = 0.6, which looks the
                // same as 0.
                bitRest.Apply(new Vector3(0, -0.015f * (1f + Ease.Wave(t, DrillingLength, 6)) * 0.5f, 0), new Vector3(0, -turn, 0));
                // The four shakes use different whole cycle counts (12, 9, 7 and 10) with no
                // common factor, so together they repeat only once per loop and read as rattling
                // instead of a simple sway.
                frameRest.Apply(new Vector3(0.004f * Ease.Wave(t, DrillingLength, 12), 0.006f * Ease.Wave(t, DrillingLength, 9), 0),
                    new Vector3(0.6f * Ease.Wave(t, DrillingLength, 7), 0, 0.5f * Ease.Wave(t, DrillingLength, 10)));
            },
        });
        // Resets both parts on each sample, since drilling can be left at any point in its shake.
        // The pose ignores time, so the length doesn't affect how it looks.
        animator.AddClip(new AnimationClip
        {
            Name = DrillIdleState,
            Length = 1f,
            Loop = true,
            Sample = (_, _) => { bitRest.Reset(); frameRest.Reset(); },
        });
        animator.IdleState = DrillIdleState;
        return root;
    }

    private static void DrillFrame(MeshBuilder b)
    {
        var yellow = Palette.Gold;
        var orange = Palette.Primary;
        // Three splayed legs with feet.
        foreach (var a in (ReadOnlySpan<float>)[30f, 150f, 270f])
        {
            // Degrees to radians for MathF. The same angle sets the leg's top (radius 0.16) and
            // foot (radius 0.55), so each leg splays straight outward; 270 degrees puts one foot
            // at z = -0.55, in front.
            var r = a * MathF.PI / 180f;
            var foot = new Vector3(MathF.Cos(r) * 0.55f, 0.03f, MathF.Sin(r) * 0.55f);
            b.Rod(new Vector3(MathF.Cos(r) * 0.16f, 0.75f, MathF.Sin(r) * 0.16f), foot, 0.035f, Palette.DarkMetal, 6);
            b.Box(foot, new Vector3(0.14f, 0.05f, 0.14f), Palette.Rubber, 0.015f);
        }
        // The motor housing with a cooling grille, an exhaust and a handle.
        b.Box(new Vector3(0, 0.95f, 0), new Vector3(0.46f, 0.36f, 0.42f), yellow, 0.06f);
        // Slats are centred just beyond the housing's front face at z = -0.21, so they stand out
        // from it.
        for (var i = 0; i < 4; i++)
            b.Box(new Vector3(0, 0.86f + i * 0.06f, -0.215f), new Vector3(0.3f, 0.025f, 0.02f), Palette.DarkMetal);
        b.Box(new Vector3(0, 1.2f, 0), new Vector3(0.3f, 0.14f, 0.3f), orange, 0.04f);
        b.Rod(new Vector3(0.17f, 1.1f, 0.12f), new Vector3(0.2f, 1.42f, 0.14f), 0.03f, Palette.Iron, 6);
        b.Cylinder(new Vector3(0.2f, 1.42f, 0.14f), 0.042f, 0.04f, Palette.DarkMetal, 6);
        // The grip bar runs 0.07 clear of the housing's side at x = -0.23, and the next two rods
        // join its ends to the housing.
        b.Rod(new Vector3(-0.3f, 1.0f, -0.12f), new Vector3(-0.3f, 1.0f, 0.12f), 0.025f, Palette.Rubber, 6);
        b.Rod(new Vector3(-0.23f, 1.0f, -0.12f), new Vector3(-0.3f, 1.0f, -0.12f), 0.02f, Palette.Iron, 6);
        b.Rod(new Vector3(-0.23f, 1.0f, 0.12f), new Vector3(-0.3f, 1.0f, 0.12f), 0.02f, Palette.Iron, 6);
        // The chuck that holds the bit.
        b.Cylinder(new Vector3(0, 0.66f, 0), 0.09f, 0.12f, Palette.Steel, 8, 0.12f);
        // A warning stripe around the housing.
        b.Box(new Vector3(0, 0.8f, 0), new Vector3(0.47f, 0.04f, 0.43f), Palette.Black);
    }

    private static void DrillBit(MeshBuilder b)
    {
        // Ends at 0.66 in the bit's own space, or 0.68 once the builder raises it, so it reaches
        // into the chuck. At the deepest press it is still at 0.665.
        b.Cylinder(new Vector3(0, 0.12f, 0), 0.05f, 0.54f, Palette.Steel, 8);
        // Profile points are radius and height: from the tip at zero out to 0.06 at height 0.12,
        // then back to the axis to close the top.
        b.Lathe(Vector3.Zero, [new(0, 0), new(0.06f, 0.12f), new(0, 0.12f)], Palette.Iron, 8);
        // The spiral flute: blocks stepping round the shaft.
        for (var i = 0; i < 14; i++)
        {
            // Each block climbs 0.035 and turns 40 degrees, so 14 of them wind from y = 0.12 to
            // 0.575 through 520 degrees, nearly one and a half turns. The box sits 0.07 off the
            // axis inside the push, so the turn carries it round the shaft.
            var y = 0.12f + i * 0.035f;
            using (b.Push(new Vector3(0, y, 0), new Vector3(0, i * 40f, 0)))
                b.Box(new Vector3(0.07f, 0, 0), new Vector3(0.06f, 0.025f, 0.05f), Palette.Iron);
        }
    }

    /// <summary>
    /// A red dynamite stick with a fuse and a spark. "Fizzing" flickers the spark; "Exploded_Armature" swells the stick
    /// and then hides it, leaving the blast to the effects.
    /// </summary>
    public static GameObject BuildDynamite(GameRuntime rt)
    {
        var lib = ArtLibrary.For(rt);
        var root = Parts.Node(rt, "Dynamite", null);
        var stick = Parts.Visual(rt, "Stick", root.Transform, lib.Mesh("tool/dynamite", DynamiteMesh), gloss: 0.3f);
        // Parented to the stick, so it swells, tilts and disappears with it. Its offset (0.03,
        // 0.34, 0) is the end of the fuse in DynamiteMesh; move both together.
        var spark = Parts.Visual(rt, "Spark", stick.Transform, lib.Mesh("tool/dynamite/spark", b =>
        {
            b.IcoSphere(Vector3.Zero, 0.025f, Palette.PrimaryLight, 0);
            foreach (var a in (ReadOnlySpan<float>)[0f, 60f, 120f])
                using (b.Push(Vector3.Zero, new Vector3(a, a * 0.5f, 45f)))
                    b.Box(Vector3.Zero, new Vector3(0.008f, 0.08f, 0.008f), Palette.Gold);
        }), new Vector3(0.03f, 0.34f, 0), emission: Parts.Glow(Palette.Gold, 1.2f));
        var stickRest = new Pose(stick.Transform);
        var sparkRest = new Pose(spark.Transform);
        var animator = root.AddComponent<Animator>();
        // Spins 900 * 0.4 = 360 degrees per loop, and the waves complete 3 and 5 cycles, so the
        // end matches the start while the flicker stays uneven.
        animator.AddClip(new AnimationClip
        {
            Name = FizzingState,
            Length = 0.4f,
            Loop = true,
            Sample = (_, t) => sparkRest.Apply(Vector3.Zero, new Vector3(0, 900f * t, 0),
                new Vector3(1f + 0.3f * Ease.Wave(t, 0.4f, 3) + 0.15f * Ease.Wave(t, 0.4f, 5))),
        });
        // Plays once, without Loop. The swell takes the first 0.12 s and the stick stays hidden
        // for the remaining 0.18 s.
        animator.AddClip(new AnimationClip
        {
            Name = ExplodedState,
            Length = 0.3f,
            Sample = (_, t) =>
            {
                var swell = Ease.Smooth(t / 0.12f);
                stickRest.Apply(Vector3.Zero, new Vector3(0, 0, 8f * swell), new Vector3(1f + 0.5f * swell, 1f + 0.25f * swell, 1f + 0.5f * swell));
                // Visibility is worked out from t on every sample, so starting the clip again
                // shows the stick again.
                stick.SetActive(t < 0.12f);
            },
        });
        animator.IdleState = FizzingState;
        return root;
    }

    private static void DynamiteMesh(MeshBuilder b)
    {
        var red = Color.FromRgb(0xD8322B);
        // Grows up from y = 0, so the stick's origin is its base and the swell expands it upward
        // and outward from there.
        b.Cylinder(Vector3.Zero, 0.045f, 0.28f, red, 10);
        b.Cylinder(new Vector3(0, 0.28f, 0), 0.046f, 0.012f, Palette.Canvas, 10, 0.03f);
        foreach (var y in (ReadOnlySpan<float>)[0.05f, 0.21f])
            b.Cylinder(new Vector3(0, y, 0), 0.047f, 0.025f, Palette.Sand, 10);
        b.Box(new Vector3(0, 0.14f, -0.043f), new Vector3(0.05f, 0.07f, 0.008f), Palette.Canvas);
        // The two fuse rods share the point (0.01, 0.32, 0), which makes a bend without a gap.
        b.Rod(new Vector3(0, 0.29f, 0), new Vector3(0.01f, 0.32f, 0), 0.007f, Palette.Black, 5);
        b.Rod(new Vector3(0.01f, 0.32f, 0), new Vector3(0.03f, 0.34f, 0), 0.007f, Palette.Black, 5);
    }

    /// <summary>
    /// A jetpack worn on the back: its origin is where it touches the wearer's back, and it extends toward +Z (behind a
    /// wearer facing -Z). "Thrust" lights and flickers the flames; "Idle" puts them out.
    /// </summary>
    public static GameObject BuildJetpack(GameRuntime rt)
    {
        var lib = ArtLibrary.For(rt);
        var root = Parts.Node(rt, "Jetpack", null);
        Parts.Visual(rt, "Pack", root.Transform, lib.Mesh("tool/jetpack", JetpackMesh), gloss: 0.5f);
        // Groups both flames so that one SetActive call shows or hides the pair.
        var flames = Parts.Node(rt, "Flames", root.Transform);
        var flameMesh = lib.Mesh("tool/jetpack/flame", b =>
        {
            // Built pointing up, then turned to blast downward.
            using (b.Push(Vector3.Zero, new Vector3(180f, 0, 0)))
            {
                // The base is at the origin, so after the half turn the flame hangs from its
                // nozzle, and scaling Y lengthens it downward only.
                b.Cone(Vector3.Zero, 0.07f, 0.4f, Palette.Gold, 7);
                b.Cone(new Vector3(0, 0.01f, 0), 0.04f, 0.22f, Palette.White, 6);
            }
        });
        // Both flames reuse one mesh; x and y match the nozzle openings in JetpackMesh, at 0.11 to
        // each side and y = -0.3.
        var left = Parts.Visual(rt, "FlameL", flames.Transform, flameMesh, new Vector3(-0.11f, -0.3f, 0.14f), emission: Parts.Glow(Palette.Primary, 1.4f));
        var right = Parts.Visual(rt, "FlameR", flames.Transform, flameMesh, new Vector3(0.11f, -0.3f, 0.14f), emission: Parts.Glow(Palette.Primary, 1.4f));
        // Starts unlit, so no flame shows before a clip is first sampled.
        flames.SetActive(false);
        var l = new Pose(left.Transform);
        var r = new Pose(right.Transform);
        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip
        {
            Name = ThrustState,
            Length = 0.3f,
            Loop = true,
            Sample = (_, t) =>
            {
                // Needed on every run because Idle switches the group off.
                flames.SetActive(true);
                // Only the length changes, between 0.75 and 1.25 of rest. The left flame flickers
                // 3 times a loop and the right 4, so they don't move in step.
                l.Apply(Vector3.Zero, Vector3.Zero, new Vector3(1f, 1f + 0.25f * Ease.Wave(t, 0.3f, 3), 1f));
                r.Apply(Vector3.Zero, Vector3.Zero, new Vector3(1f, 1f + 0.25f * Ease.Wave(t, 0.3f, 4), 1f));
            },
        });
        animator.AddClip(new AnimationClip
        {
            Name = JetIdleState,
            Length = 1f,
            Loop = true,
            Sample = (_, _) => { flames.SetActive(false); l.Reset(); r.Reset(); },
        });
        animator.IdleState = JetIdleState;
        return root;
    }

    private static void JetpackMesh(MeshBuilder b)
    {
        var tank = Palette.Steel;
        var body = Palette.AwningRed;
        b.Box(new Vector3(0, 0.05f, 0.06f), new Vector3(0.34f, 0.5f, 0.1f), body, 0.03f);
        foreach (var x in (ReadOnlySpan<float>)[-0.11f, 0.11f])
        {
            b.Capsule(new Vector3(x, -0.12f, 0.16f), new Vector3(x, 0.22f, 0.16f), 0.085f, tank, 10);
            // The nozzle's top at y = -0.18 overlaps the tank's rounded bottom at -0.205, so the
            // two look joined.
            b.Cylinder(new Vector3(x, -0.3f, 0.16f), 0.05f, 0.12f, Palette.DarkMetal, 8, 0.075f);
            b.Cylinder(new Vector3(x, 0.04f, 0.16f), 0.088f, 0.04f, body, 10);
        }
        b.Box(new Vector3(0, 0.25f, 0.12f), new Vector3(0.12f, 0.08f, 0.1f), Palette.DarkMetal, 0.02f);
        b.IcoSphere(new Vector3(0, 0.3f, 0.12f), 0.03f, Palette.Gold, 0);
        // Shoulder straps reaching forward over the wearer's shoulders.
        foreach (var x in (ReadOnlySpan<float>)[-0.12f, 0.12f])
        {
            // The shoulder strap covers z = -0.15 to 0.05, crossing the origin plane from the pack
            // to the wearer's side; the next box hangs down from it.
            b.Box(new Vector3(x, 0.3f, -0.05f), new Vector3(0.05f, 0.03f, 0.2f), Palette.Rubber);
            b.Box(new Vector3(x, -0.05f, -0.02f), new Vector3(0.05f, 0.4f, 0.02f), Palette.Rubber);
        }
    }
}
