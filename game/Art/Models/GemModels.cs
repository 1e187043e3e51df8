using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Art.Models;

/// <summary>
/// The stones the player digs up: faceted crystals about 0.3 m across in vivid colours. They glow faintly so one
/// half-buried in a pit wall still catches the eye. Roots are tagged "Stone", the tag the digging controller aims for.
/// </summary>
public static class GemModels
{
    public const int KindCount = 12;
    public const string StoneTag = "Stone";
    public const string SpinState = "Spin";

    public static Color ColorOf(GemKind kind) => kind switch
    {
        GemKind.Ruby => Palette.Ruby,
        GemKind.Emerald => Palette.Emerald,
        GemKind.Sapphire => Palette.Sapphire,
        GemKind.Amethyst => Palette.Amethyst,
        GemKind.Topaz => Palette.Topaz,
        GemKind.Quartz => Palette.Quartz,
        GemKind.Amber => Palette.Amber,
        GemKind.Garnet => Palette.Garnet,
        GemKind.Jade => Palette.Jade,
        GemKind.Opal => Palette.Opal,
        GemKind.Moonstone => Palette.Moonstone,
        _ => Palette.Diamond,
    };

    public static Mesh MeshFor(GameRuntime rt, GemKind kind) =>
        ArtLibrary.For(rt).Mesh($"gem/{kind}", b => Build(b, kind));

    public static GameObject Build(GameRuntime rt, GemKind kind)
    {
        if (!Enum.IsDefined(kind))
        {
            rt.Log.Warning($"There is no gem kind {(int)kind}; showing a ruby instead.");
            kind = GemKind.Ruby;
        }
        var root = Parts.Node(rt, kind.ToString(), null);
        root.Tag = StoneTag;
        var body = Parts.Visual(rt, "Crystal", root.Transform, MeshFor(rt, kind),
            emission: Parts.Glow(ColorOf(kind), kind == GemKind.Diamond ? 0.3f : 0.22f), gloss: 0.9f);
        // A glint that catches the eye once a dig uncovers it; the depth test keeps a buried one hidden.
        body.GetComponent<MeshRenderer>()!.Material.Glint = 1f;
        Parts.Blob(root, 0.2f, 0.55f);
        var animator = root.AddComponent<Animator>();
        animator.AddClip(SpinClip(body.Transform));
        return root;
    }

    public static Func<GameRuntime, GameObject> Prefab(GemKind kind) => rt => Build(rt, kind);

    /// <summary>A slow turn and hover for gems on show (the market's crates, the bag's reward); loops seamlessly.</summary>
    private static AnimationClip SpinClip(Transform crystal)
    {
        var rest = new Pose(crystal);
        return new AnimationClip
        {
            Name = SpinState,
            Length = 4f,
            Loop = true,
            Sample = (_, t) => rest.Apply(new Vector3(0, 0.03f * (1f - MathF.Cos(2f * MathF.PI * t / 4f)), 0), new Vector3(0, 360f * t / 4f, 0)),
        };
    }

    private static void Build(MeshBuilder b, GemKind kind)
    {
        var c = ColorOf(kind);
        var light = Color.Lerp(c, Color.White, 0.45f);
        switch (kind)
        {
            case GemKind.Ruby:
                // A rounded, six-sided cut, lying slightly tipped as if found loose.
                using (b.Push(new Vector3(0, 0.02f, 0), new Vector3(0, 0, 12f)))
                    b.Lathe(Vector3.Zero, [new(0, 0), new(0.1f, 0.05f), new(0.14f, 0.12f), new(0.12f, 0.19f), new(0.07f, 0.24f), new(0, 0.25f)], c, 6, 30f);
                break;
            case GemKind.Emerald:
                // A long hexagonal crystal with a point, and a small one beside it.
                b.Lathe(Vector3.Zero, [new(0, 0), new(0.085f, 0.01f), new(0.085f, 0.22f), new(0, 0.31f)], c, 6);
                using (b.Push(new Vector3(0.09f, 0, 0.03f), new Vector3(0, 0, -30f)))
                    b.Lathe(Vector3.Zero, [new(0, 0), new(0.045f, 0.01f), new(0.045f, 0.12f), new(0, 0.17f)], light, 6);
                break;
            case GemKind.Sapphire:
                using (b.Push(new Vector3(0, 0.12f, 0), new Vector3(10f, 25f, 0), new Vector3(1.1f, 0.85f, 1f)))
                    b.IcoSphere(Vector3.Zero, 0.14f, c, 1, 0.06f, 3);
                break;
            case GemKind.Amethyst:
                // A geode-like cluster of points on a dull rock base.
                using (b.Push(new Vector3(0, 0.04f, 0), null, new Vector3(1.2f, 0.55f, 1f)))
                    b.IcoSphere(Vector3.Zero, 0.12f, Palette.RockDark, 0, 0.15f, 7);
                foreach (var (x, z, tilt, h) in (ReadOnlySpan<(float, float, float, float)>)
                         [(0f, 0f, 0f, 0.27f), (0.07f, 0.03f, -25f, 0.19f), (-0.07f, 0.02f, 22f, 0.2f), (0.01f, -0.07f, 18f, 0.16f), (0f, 0.07f, -15f, 0.15f)])
                    using (b.Push(new Vector3(x, 0.03f, z), new Vector3(tilt * (z != 0 ? 1 : 0), 0, tilt * (x != 0 ? 1 : 0))))
                        b.Lathe(Vector3.Zero, [new(0, 0), new(0.04f, 0.005f), new(0.04f, h * 0.7f), new(0, h)], h > 0.2f ? c : light, 6);
                break;
            case GemKind.Topaz:
                // An elongated double point.
                using (b.Push(new Vector3(0, 0.13f, 0), new Vector3(0, 20f, 70f)))
                    b.Lathe(new Vector3(0, -0.17f, 0), [new(0, 0), new(0.08f, 0.09f), new(0.09f, 0.17f), new(0.08f, 0.25f), new(0, 0.34f)], c, 4, 45f);
                break;
            case GemKind.Quartz:
                // Three slender, clear points growing together from one foot, the middle one tallest.
                foreach (var (x, z, tilt, h) in (ReadOnlySpan<(float, float, float, float)>)[(0f, 0f, 0f, 0.3f), (0.05f, 0.02f, -18f, 0.22f), (-0.045f, -0.03f, 16f, 0.19f)])
                    using (b.Push(new Vector3(x, 0, z), new Vector3(tilt * 0.6f, 0, tilt)))
                        b.Lathe(Vector3.Zero, [new(0, 0), new(0.032f, 0.004f), new(0.032f, h * 0.76f), new(0, h)], x == 0 ? c : light, 6, 30f);
                break;
            case GemKind.Amber:
                // A smooth, lumpy nugget of resin, longer than it is wide.
                using (b.Push(new Vector3(0, 0.08f, 0), new Vector3(0, 35f, 8f), new Vector3(1.35f, 0.78f, 1f)))
                    b.IcoSphere(Vector3.Zero, 0.12f, c, 2, 0.035f, 11);
                break;
            case GemKind.Garnet:
                // A round crystal of many equal faces.
                using (b.Push(new Vector3(0, 0.13f, 0), new Vector3(20f, 15f, 10f)))
                    b.IcoSphere(Vector3.Zero, 0.13f, c, 0);
                break;
            case GemKind.Jade:
                // A worn, flattened pebble, smooth all round.
                using (b.Push(new Vector3(0, 0.06f, 0), new Vector3(0, 20f, 6f), new Vector3(1.3f, 1f, 0.85f)))
                    b.Sphere(Vector3.Zero, 0.12f, c, 6, 12);
                using (b.Push(new Vector3(0, 0.06f, 0), new Vector3(0, 20f, 6f), new Vector3(1.3f, 0.5f, 0.85f)))
                    b.Cylinder(new Vector3(0, -0.02f, 0), 0.121f, 0.04f, light, 12);
                break;
            case GemKind.Opal:
                // An oval cabochon: a low dome on a flat base, its rim lighter.
                using (b.Push(Vector3.Zero, new Vector3(0, 30f, 0), new Vector3(1.3f, 1f, 0.95f)))
                {
                    b.Lathe(Vector3.Zero, [new(0, 0), new(0.13f, 0), new(0.135f, 0.025f), new(0.11f, 0.075f), new(0.06f, 0.11f), new(0, 0.12f)], c, 14);
                    b.Cylinder(Vector3.Zero, 0.136f, 0.022f, light, 14);
                }
                break;
            case GemKind.Moonstone:
                // A teardrop: a round belly drawn up to a point, pale and glowing.
                using (b.Push(new Vector3(0, 0.02f, 0), new Vector3(0, 0, 70f)))
                    b.Lathe(new Vector3(0, -0.12f, 0), [new(0, 0), new(0.07f, 0.025f), new(0.1f, 0.08f), new(0.085f, 0.15f), new(0.04f, 0.22f), new(0, 0.27f)], c, 12);
                break;
            default:
                // The classic cut: a pointed pavilion, a thin girdle, a crown and a flat table.
                b.Lathe(Vector3.Zero, [new(0, 0), new(0.16f, 0.15f), new(0.16f, 0.17f), new(0.1f, 0.23f), new(0, 0.23f)], c, 8, 22.5f);
                b.Cylinder(new Vector3(0, 0.229f, 0), 0.07f, 0.004f, light, 8);
                break;
        }
    }
}
