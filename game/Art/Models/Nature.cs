/*
 * Builds scenery from simple solids whose irregularities come from fixed seeds, not from a random
 * source passed in. A tree is a root with separate trunk and crown visuals, so the animator can
 * rock the crown while the trunk stays still. Rocks and grass do not move, so each is a single
 * mesh made through Props.Single. Mesh keys carry the kind or variant, because the build callbacks
 * choose their shape by it.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Art.Models;

/// <summary>Trees, rocks and grass tufts that dress the edges of the dig site.</summary>
public static class Nature
{
    public const int TreeKindCount = 3;
    /// <summary>
    /// This is the modulus that BuildRock wraps by. Raising it alone gives index 3 its own seed and
    /// yaw but the same proportions as variant 2.
    /// </summary>
    public const int RockVariants = 3;
    public const string SwayState = "Sway";

    /// <summary>A tree standing on its origin; its crown sways gently in an idle loop.</summary>
    public static GameObject BuildTree(GameRuntime rt, TreeKind kind)
    {
        // This must come before kind is used in names and mesh keys. Otherwise an undefined value
        // such as 7 would be named "7Tree" and fall through to the birch shapes.
        if (!Enum.IsDefined(kind))
        {
            rt.Log.Warning($"There is no tree kind {(int)kind}; planting a pine instead.");
            kind = TreeKind.Pine;
        }
        var lib = ArtLibrary.For(rt);
        var root = Parts.Node(rt, $"{kind}Tree", null);
        Parts.Visual(rt, "Trunk", root.Transform, lib.Mesh($"tree/{kind}/trunk", b => Trunk(b, kind)));
        // The crown starts below the trunk's top, hiding the joint as it sways: pine 0.9 against
        // 1.3, oak 2.2 against 2.6, birch 2.6 against 3.4. This height is also the pivot.
        var crownHeight = kind switch { TreeKind.Pine => 0.9f, TreeKind.Oak => 2.2f, _ => 2.6f };
        var crown = Parts.Visual(rt, "Crown", root.Transform, lib.Mesh($"tree/{kind}/crown", b => Crown(b, kind)),
            new Vector3(0, crownHeight, 0));
        // Taken after the crown has been placed, so the sway's zero offset leaves it at
        // crownHeight.
        var rest = new Pose(crown.Transform);
        var animator = root.AddComponent<Animator>();
        // The clip and both waves share this value; if they differed, the loop could jump where it
        // restarts.
        var length = kind == TreeKind.Birch ? 3.2f : 4f;
        animator.AddClip(new AnimationClip
        {
            Name = SwayState,
            Length = length,
            Loop = true,
            Sample = (_, t) => rest.Apply(Vector3.Zero, new Vector3(1.5f * Ease.Wave(t, length, 1), 0, 2f * Ease.Wave(t, length, 2))),
        });
        animator.IdleState = SwayState;
        return root;
    }

    private static void Trunk(MeshBuilder b, TreeKind kind)
    {
        switch (kind)
        {
            case TreeKind.Pine:
                b.Cylinder(Vector3.Zero, 0.2f, 1.3f, Palette.Bark, 7, 0.13f);
                break;
            case TreeKind.Oak:
                b.Cylinder(Vector3.Zero, 0.3f, 2.6f, Palette.Bark, 7, 0.2f);
                // Both boughs end inside the foliage: y = 2.5 and 2.7 are 0.3 and 0.5 above the
                // crown's origin at 2.2.
                b.Rod(new Vector3(0, 1.7f, 0), new Vector3(0.75f, 2.5f, 0.1f), 0.11f, Palette.Bark, 6, 0.07f);
                b.Rod(new Vector3(0, 1.9f, 0), new Vector3(-0.6f, 2.7f, -0.3f), 0.1f, Palette.Bark, 6, 0.06f);
                // One root, running from inside the trunk to the ground at 0.45 out, is repeated
                // at each third of a turn.
                foreach (var a in (ReadOnlySpan<float>)[0f, 120f, 240f])
                    using (b.Push(Vector3.Zero, new Vector3(0, a, 0)))
                        b.Rod(new Vector3(0, 0.3f, 0), new Vector3(0.45f, 0f, 0), 0.09f, Palette.Bark, 5, 0.05f);
                break;
            default:
                var bark = Color.FromRgb(0xEDE8DF);
                b.Cylinder(Vector3.Zero, 0.14f, 3.4f, bark, 7, 0.09f);
                for (var i = 0; i < 7; i++)
                {
                    // Marks climb from 0.35 to 2.87, below the trunk's top at 3.4. The box's Z
                    // moves inward by 0.004 a step to follow the taper, or the upper marks would
                    // stand off the bark.
                    var y = 0.35f + i * 0.42f;
                    var a = MeshBuilder.Hash(11, i) * 360f;
                    using (b.Push(new Vector3(0, y, 0), new Vector3(0, a, 0)))
                        b.Box(new Vector3(0, 0, -0.125f + 0.004f * i), new Vector3(0.09f, 0.035f, 0.03f), Palette.Black);
                }
                break;
        }
    }

    private static void Crown(MeshBuilder b, TreeKind kind)
    {
        switch (kind)
        {
            case TreeKind.Pine:
                // Stacked tiers, each twisted a little so the facets do not line up.
                for (var i = 0; i < 4; i++)
                {
                    // Each tier's tip is at 1.5 + 0.7i and the next one starts at 0.85(i + 1), so
                    // the first tip, at 1.5, is buried in the tier that starts at 0.85.
                    var y = i * 0.85f;
                    var r = 1.45f - i * 0.3f;
                    b.Lathe(new Vector3(0, y, 0), [new(0, 0), new(r, 0.05f), new(r * 0.85f, 0.25f), new(0, 1.5f - i * 0.15f)],
                        i % 2 == 0 ? Palette.Pine : Parts.Shade(Palette.Pine, 1.15f), 7, i * 23f);
                }
                break;
            case TreeKind.Oak:
                // The seed also picks the colour, odd ones being darker, so changing a seed's
                // parity recolours that clump.
                foreach (var (p, r, seed) in (ReadOnlySpan<(Vector3, float, int)>)
                         [(new(0, 1.2f, 0), 1.4f, 1), (new(0.9f, 0.7f, 0.2f), 0.95f, 2), (new(-0.8f, 0.8f, -0.4f), 1.0f, 3), (new(0.1f, 0.6f, 0.9f), 0.9f, 4), (new(0.2f, 2.0f, -0.2f), 0.85f, 5)])
                    b.IcoSphere(p, r, seed % 2 == 0 ? Palette.Leaf : Palette.LeafDark, 1, 0.12f, seed);
                break;
            default:
                var leaf = Color.FromRgb(0x9ACD4E);
                // Each clump is drawn at the origin of its own pushed space, so the 1.35 stretch
                // acts about its centre and does not move it.
                foreach (var (p, r, seed) in (ReadOnlySpan<(Vector3, float, int)>)
                         [(new(0, 1.1f, 0), 0.85f, 6), (new(0.35f, 0.4f, 0.1f), 0.6f, 7), (new(-0.3f, 0.5f, -0.2f), 0.62f, 8), (new(0, 1.8f, 0), 0.55f, 9)])
                    using (b.Push(p, null, new Vector3(1f, 1.35f, 1f)))
                        b.IcoSphere(Vector3.Zero, r, seed % 2 == 0 ? leaf : Parts.Shade(leaf, 0.82f), 1, 0.1f, seed);
                break;
        }
    }

    /// <summary>A rough grey rock of about 1 m; variants differ in shape and size.</summary>
    public static GameObject BuildRock(GameRuntime rt, int variant)
    {
        // C# remainders keep the sign, so 3 is added before the second one: -1 gives -1, then 2. A
        // variant of 4 gives 1.
        var v = ((variant % RockVariants) + RockVariants) % RockVariants;
        return Props.Single(rt, $"Rock{v}", $"rock/{v}", b =>
        {
            var scale = v switch { 0 => new Vector3(1.1f, 0.7f, 0.9f), 1 => new Vector3(0.7f, 0.9f, 0.75f), _ => new Vector3(1.5f, 0.55f, 1.1f) };
            // The lift follows scale.Y, so flat and tall variants both rest near the ground:
            // variant 0 is raised 0.448 against a half-height of 0.42 before roughening.
            using (b.Push(new Vector3(0, 0.64f * scale.Y, 0), new Vector3(0, v * 40f, 0), scale))
                b.IcoSphere(Vector3.Zero, 0.6f, v == 1 ? Palette.RockDark : Palette.Rock, 1, 0.22f, 100 + v);
            // The side stone is drawn outside the scaled space, so it stays unsquashed; only its X
            // offset follows the rock's width.
            if (v != 1)
                b.IcoSphere(new Vector3(0.55f * scale.X, 0.2f, 0.2f), 0.25f, Palette.RockDark, 0, 0.2f, 200 + v);
        });
    }

    /// <summary>A tuft of tapered grass blades, about 0.35 m.</summary>
    public static GameObject BuildGrassTuft(GameRuntime rt) =>
        Props.Single(rt, "GrassTuft", "grass/tuft", b =>
        {
            for (var i = 0; i < 7; i++)
            {
                // Seven steps of 51 degrees nearly close the circle. Each property has its own
                // first Hash number, so yaw, lean, height and colour do not vary in step.
                var yaw = i * 51f + MeshBuilder.Hash(21, i) * 30f;
                var lean = 12f + MeshBuilder.Hash(22, i) * 22f;
                var h = 0.22f + MeshBuilder.Hash(23, i) * 0.16f;
                var col = Color.Lerp(Palette.Grass, Palette.LeafDark, MeshBuilder.Hash(24, i) * 0.6f);
                // The feet lie on a 0.05 circle. The angle i * 1.7 is in radians, unlike the
                // pushed lean and yaw, which are in degrees.
                using (b.Push(new Vector3(MathF.Cos(i * 1.7f) * 0.05f, 0, MathF.Sin(i * 1.7f) * 0.05f), new Vector3(lean, yaw, 0)))
                    b.Cone(Vector3.Zero, 0.025f, h, col, 3);
            }
        });
}
