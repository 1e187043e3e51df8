/*
 * Builds small static or lightly animated scenery as object trees: an unparented root at the
 * ground origin, with one or more mesh-drawing children under it. Each public builder asks
 * ArtLibrary for a mesh by string key and passes a callback that fills a MeshBuilder; one-mesh
 * props share the Single helper for this. A part gets its own child, not a place in the main mesh,
 * when it needs its own glow, gloss or motion. For the animated props, the child is placed first,
 * its Pose is taken next, and the clip then offsets the child from that pose while the root stays
 * free for the caller to move.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Art.Models;

/// <summary>
/// The dig site's buildings and furniture. Each stands on the ground at its origin with its front (counter, booth
/// opening, sign) facing -Z.
/// </summary>
public static class Props
{
    /// <summary>
    /// Serves as both the guide arrow's clip name and its idle state, so the two can't drift apart;
    /// code that plays the clip by name should use it too.
    /// </summary>
    public const string BobState = "Bob";

    /// <summary>A market stall: striped awning, a counter, crates of gems and a "MARKET" board with a coin.</summary>
    public static GameObject BuildMarketStall(GameRuntime rt)
    {
        var lib = ArtLibrary.For(rt);
        var root = Parts.Node(rt, "MarketStall", null);
        Parts.Blob(root, 1.7f);
        Parts.Visual(rt, "Stall", root.Transform, lib.Mesh("prop/market", MarketMesh));
        var gems = Parts.Node(rt, "Gems", root.Transform);
        // Runs on across all three crates instead of restarting, so the nine gems step through the
        // kinds in order: 0, 1, 2 in the first crate, then 3, 4, 5, wrapping at KindCount.
        var k = 0;
        foreach (var x in (ReadOnlySpan<float>)[-0.85f, 0f, 0.85f])
            for (var i = 0; i < 3; i++)
            {
                var kind = (GemKind)(k++ % GemModels.KindCount);
                // The middle gem of each trio (i = 1) sits 0.03 higher and 0.08 further back than
                // its neighbours, which makes a heap instead of a row. For the crate at x = -0.85
                // the gems land at -1.01, -0.85 and -0.69.
                Parts.Visual(rt, kind.ToString(), gems.Transform, GemModels.MeshFor(rt, kind),
                    new Vector3(x - 0.16f + i * 0.16f, 1.13f + (i % 2) * 0.03f, -0.42f + (i % 2) * 0.08f), new Vector3(0, i * 50f, i * 15f), new Vector3(0.55f),
                    emission: Parts.Glow(GemModels.ColorOf(kind), 0.2f), gloss: 0.9f);
            }
        return root;
    }

    private static void MarketMesh(MeshBuilder b)
    {
        // Width and depth of the stall; the posts, counter and awning derive from them, but the
        // crates and the board use fixed positions and must be moved by hand if these change.
        const float w = 2.8f, d = 1.5f;
        // Posts and the counter.
        foreach (var x in (ReadOnlySpan<float>)[-w / 2 + 0.08f, w / 2 - 0.08f])
        {
            // Front posts are 2.5 high and back posts 2.8, to meet the tilted awning: 0.67 either
            // side of its centre at 2.65, a 14 degree slope puts it near 2.48 and 2.82.
            b.Box(new Vector3(x, 1.25f, -d / 2 + 0.08f), new Vector3(0.12f, 2.5f, 0.12f), Palette.Wood, 0.02f);
            b.Box(new Vector3(x, 1.4f, d / 2 - 0.08f), new Vector3(0.12f, 2.8f, 0.12f), Palette.Wood, 0.02f);
        }
        b.Box(new Vector3(0, 0.5f, -0.35f), new Vector3(w - 0.1f, 0.95f, 0.7f), Palette.WoodLight, 0.03f);
        // The counter's front face is at z = -0.35 - 0.35 = -0.70. Slats centred at -0.705 and
        // 0.02 thick stand 0.015 proud of it, so the two surfaces never share a plane and flicker.
        for (var i = 0; i < 6; i++)
            b.Box(new Vector3(-w / 2 + 0.28f + i * (w - 0.5f) / 5f, 0.5f, -0.705f), new Vector3(0.05f, 0.9f, 0.02f), Palette.WoodDark);
        b.Box(new Vector3(0, 1.0f, -0.38f), new Vector3(w, 0.07f, 0.82f), Palette.Wood, 0.02f);
        // Crates on the counter, their gems placed by the stall builder.
        foreach (var x in (ReadOnlySpan<float>)[-0.85f, 0f, 0.85f])
        {
            // These three x positions repeat the ones in BuildMarketStall; change both together or
            // the gems will float beside their crates.
            b.Box(new Vector3(x, 1.1f, -0.38f), new Vector3(0.62f, 0.14f, 0.5f), Palette.WoodDark, 0.015f);
            b.Box(new Vector3(x, 1.15f, -0.38f), new Vector3(0.56f, 0.06f, 0.44f), Palette.Soil);
        }
        // A striped awning sloping down to the front.
        const int stripes = 8;
        for (var i = 0; i < stripes; i++)
        {
            // Centre of stripe i across an awning 3.0 wide, 0.1 past the stall on each side. Each
            // of the 8 stripes is 0.375 wide, so the centres run from -1.3125 to 1.3125.
            var x = -w / 2 - 0.1f + (w + 0.2f) * (i + 0.5f) / stripes;
            using (b.Push(new Vector3(x, 2.65f, 0), new Vector3(-14f, 0, 0)))
            {
                var col = i % 2 == 0 ? Palette.AwningRed : Palette.Canvas;
                // The extra 0.002 of width makes neighbouring stripes overlap slightly, which
                // hides hairline gaps between them.
                b.Box(Vector3.Zero, new Vector3((w + 0.2f) / stripes + 0.002f, 0.05f, d + 0.5f), col);
                // The hanging trim is built inside the same push, so it follows the awning's tilt
                // and stays on its front lip.
                b.Wedge(new Vector3(0, -0.11f, -(d + 0.5f) / 2 + 0.04f), new Vector3((w + 0.2f) / stripes, 0.18f, 0.08f), col);
            }
        }
        // The board above the awning.
        b.Box(new Vector3(0, 3.2f, 0.55f), new Vector3(2.3f, 0.62f, 0.08f), Palette.WoodDark, 0.03f);
        // Layers step toward -Z so each shows in front of the last: the board's face is at 0.51,
        // this panel's at 0.495, then the lettering at 0.485 and the coin at 0.47. The word is
        // shifted left to leave room for the coin.
        b.Box(new Vector3(0, 3.2f, 0.505f), new Vector3(2.18f, 0.5f, 0.02f), Palette.Primary);
        BlockText.Write(b, "MARKET", new Vector3(-0.22f, 3.2f, 0.485f), 0.05f, 0.025f, Palette.Text);
        Icons.Coin(b, new Vector3(0.82f, 3.2f, 0.47f), 0.2f);
        // Short struts from y = 2.7 to 3.0 bridge the awning and the board, whose lower edge is at
        // 2.89.
        foreach (var x in (ReadOnlySpan<float>)[-0.9f, 0.9f])
            b.Box(new Vector3(x, 2.85f, 0.55f), new Vector3(0.06f, 0.3f, 0.06f), Palette.Wood);
    }

    /// <summary>An energy booth: walls, a roof, a big glowing battery and a bolt sign; the refill control shows inside.</summary>
    public static GameObject BuildEnergyStation(GameRuntime rt)
    {
        var lib = ArtLibrary.For(rt);
        var root = Parts.Node(rt, "EnergyStation", null);
        Parts.Blob(root, 1.5f);
        Parts.Visual(rt, "Booth", root.Transform, lib.Mesh("prop/energy", EnergyMesh));
        // Emission belongs to a whole visual's material, so the battery is a separate child;
        // merged into the booth mesh, its glow would light the walls too.
        Parts.Visual(rt, "Battery", root.Transform, lib.Mesh("prop/energy/battery", BatteryMesh), new Vector3(0, 1.25f, 0.7f),
            emission: Parts.Glow(Palette.Energy, 0.35f), gloss: 0.6f);
        // The bolt is modelled at its own origin and placed by its transform, so the pulse scales
        // it about its spot on the sign and not about the station's base.
        var bolt = Parts.Visual(rt, "Bolt", root.Transform, lib.Mesh("prop/energy/bolt", b => Icons.Bolt(b, Vector3.Zero, 0.6f, 0.06f, Palette.Gold)),
            new Vector3(0.68f, 2.85f, -0.84f), emission: Parts.Glow(Palette.Gold, 0.55f));
        var animator = root.AddComponent<Animator>();
        // Pose reads the transform at construction, so it must come after the bolt has been
        // placed.
        var rest = new Pose(bolt.Transform);
        animator.AddClip(new AnimationClip
        {
            Name = "Glow",
            Length = 1.6f,
            Loop = true,
            Sample = (_, t) => rest.Apply(Vector3.Zero, Vector3.Zero, new Vector3(1f + 0.06f * Ease.Wave(t, 1.6f, 1))),
        });
        // Must match the clip's Name above.
        animator.IdleState = "Glow";
        return root;
    }

    private static void EnergyMesh(MeshBuilder b)
    {
        var wall = Palette.Accent;
        var dark = Palette.AccentDark;
        b.Box(new Vector3(0, 0.06f, 0), new Vector3(2.0f, 0.12f, 1.9f), Palette.DarkMetal, 0.03f);
        // Walls span y = 0.10 to 2.40, sinking 0.02 into both the floor slab (top at 0.12) and the
        // roof (underside at 2.38), so no gap shows at the joints. No wall is built at -Z, which
        // leaves the booth open.
        b.Box(new Vector3(0, 1.25f, 0.85f), new Vector3(1.9f, 2.3f, 0.12f), wall, 0.03f);
        foreach (var x in (ReadOnlySpan<float>)[-0.92f, 0.92f])
        {
            b.Box(new Vector3(x, 1.25f, 0.05f), new Vector3(0.12f, 2.3f, 1.7f), wall, 0.03f);
            b.Box(new Vector3(x, 1.25f, -0.83f), new Vector3(0.16f, 2.3f, 0.16f), dark, 0.03f);
        }
        b.Box(new Vector3(0, 2.45f, 0), new Vector3(2.2f, 0.14f, 2.0f), dark, 0.04f);
        b.Box(new Vector3(0, 2.56f, 0), new Vector3(1.9f, 0.08f, 1.7f), Palette.Sand, 0.02f);
        // The sign on the roof's front edge: the word and a slot for the glowing bolt.
        b.Box(new Vector3(0, 2.85f, -0.8f), new Vector3(2.0f, 0.56f, 0.08f), Palette.DarkMetal, 0.03f);
        b.Box(new Vector3(0, 2.85f, -0.845f), new Vector3(1.9f, 0.46f, 0.02f), dark);
        BlockText.Write(b, "ENERGY", new Vector3(-0.2f, 2.85f, -0.86f), 0.045f, 0.025f, Palette.Text);
        // A charging cable and plug socket at the side.
        b.Box(new Vector3(0.62f, 1.0f, 0.76f), new Vector3(0.2f, 0.28f, 0.06f), Palette.DarkMetal, 0.02f);
        b.Rod(new Vector3(0.62f, 0.87f, 0.74f), new Vector3(0.62f, 0.12f, 0.6f), 0.025f, Palette.Rubber, 6);
        // Hazard stripes along the floor's front edge.
        for (var i = 0; i < 8; i++)
            b.Box(new Vector3(-0.875f + i * 0.25f, 0.125f, -0.9f), new Vector3(0.125f, 0.012f, 0.08f), i % 2 == 0 ? Palette.Gold : Palette.Black);
    }

    /// <summary>
    /// Modelled around its own centre; BuildEnergyStation sets the height and depth. The front
    /// details step out from the case's face at z = -0.21.
    /// </summary>
    private static void BatteryMesh(MeshBuilder b)
    {
        b.Box(new Vector3(0, 0, -0.12f), new Vector3(0.62f, 1.1f, 0.18f), Palette.DarkMetal, 0.05f);
        b.Box(new Vector3(0, 0.6f, -0.12f), new Vector3(0.24f, 0.1f, 0.12f), Palette.Steel, 0.02f);
        // Four charge bars blend from Positive at the bottom (i / 3 = 0) to Energy at the top (i /
        // 3 = 1). Each is 0.17 high on a 0.23 step, leaving gaps of 0.06.
        for (var i = 0; i < 4; i++)
            b.Box(new Vector3(0, -0.38f + i * 0.23f, -0.215f), new Vector3(0.46f, 0.17f, 0.02f), Color.Lerp(Palette.Positive, Palette.Energy, i / 3f), 0.01f);
        Icons.Bolt(b, new Vector3(0, 0, -0.235f), 0.5f, 0.02f, Palette.White);
    }

    /// <summary>A wooden rack with four shovels leaning in it and a sign with a shovel picture.</summary>
    public static GameObject BuildShovelStand(GameRuntime rt)
    {
        var lib = ArtLibrary.For(rt);
        var root = Parts.Node(rt, "ShovelStand", null);
        Parts.Blob(root, 1.4f, 0.4f);
        Parts.Visual(rt, "Rack", root.Transform, lib.Mesh("prop/shovelstand", ShovelStandMesh));
        // The index skips two designs after the second: i = 0, 1, 2, 3 shows shovels 0, 1, 4 and
        // 5. Only the meshes are used, so these have no pivot, dig clip or glow. They stand on the
        // base's top at y = 0.12, and the 10 degree tilt leans their handles back toward the rail.
        for (var i = 0; i < 4; i++)
            Parts.Visual(rt, $"Shovel{i}", root.Transform, Shovels.MeshFor(rt, i + (i > 1 ? 2 : 0)),
                new Vector3(-0.75f + i * 0.5f, 0.12f, -0.04f), new Vector3(10f, 0, 0), gloss: 0.35f);
        return root;
    }

    private static void ShovelStandMesh(MeshBuilder b)
    {
        b.Box(new Vector3(0, 0.06f, 0), new Vector3(2.3f, 0.12f, 0.6f), Palette.WoodDark, 0.02f);
        foreach (var x in (ReadOnlySpan<float>)[-1.05f, 1.05f])
        {
            b.Box(new Vector3(x, 1.05f, 0.15f), new Vector3(0.1f, 2.0f, 0.1f), Palette.Wood, 0.02f);
            b.Box(new Vector3(x, 0.1f, 0.05f), new Vector3(0.14f, 0.08f, 0.5f), Palette.WoodDark, 0.02f);
        }
        b.Box(new Vector3(0, 1.02f, 0.18f), new Vector3(2.2f, 0.08f, 0.08f), Palette.Wood, 0.015f);
        b.Box(new Vector3(0, 0.3f, 0.12f), new Vector3(2.2f, 0.08f, 0.08f), Palette.Wood, 0.015f);
        // Pegs at x = -1, -0.5, 0, 0.5 and 1 fall midway between the shovels at -0.75, -0.25, 0.25
        // and 0.75.
        for (var i = 0; i < 5; i++)
            b.Box(new Vector3(-1f + i * 0.5f, 1.08f, 0.12f), new Vector3(0.04f, 0.06f, 0.12f), Palette.WoodDark);
        b.Box(new Vector3(0, 2.2f, 0.15f), new Vector3(2.1f, 0.55f, 0.07f), Palette.WoodDark, 0.03f);
        b.Box(new Vector3(0, 2.2f, 0.11f), new Vector3(2.0f, 0.45f, 0.02f), Palette.Primary);
        BlockText.Write(b, "SHOVELS", new Vector3(-0.22f, 2.2f, 0.095f), 0.036f, 0.02f, Palette.Text);
        Icons.ShovelSilhouette(b, new Vector3(0.78f, 2.2f, 0.085f), 0.55f, Palette.TextDark);
    }

    /// <summary>A 2 m fence segment along X, centred on its origin.</summary>
    public static GameObject BuildFence(GameRuntime rt) =>
        Single(rt, "Fence", "prop/fence", b =>
        {
            foreach (var x in (ReadOnlySpan<float>)[-0.95f, 0.95f])
            {
                b.Box(new Vector3(x, 0.5f, 0), new Vector3(0.12f, 1.0f, 0.12f), Palette.WoodDark, 0.02f);
                b.Cone(new Vector3(x, 1.0f, 0), 0.085f, 0.08f, Palette.WoodDark, 4);
            }
            // Rails end at x = -1 and 1, so segments set 2 m apart join without a break.
            b.Box(new Vector3(0, 0.72f, -0.03f), new Vector3(2.0f, 0.1f, 0.05f), Palette.Wood, 0.015f);
            b.Box(new Vector3(0, 0.35f, -0.03f), new Vector3(2.0f, 0.1f, 0.05f), Palette.Wood, 0.015f);
        });

    /// <summary>A nailed wooden crate, 0.7 m.</summary>
    public static GameObject BuildCrate(GameRuntime rt)
    {
        var crate = Single(rt, "Crate", "prop/crate", b =>
        {
            // The panel box is 0.02 smaller on every side than the 0.7 frame, so the battens stand
            // out and the frame's underside rests at y = 0.
            b.Box(new Vector3(0, 0.35f, 0), new Vector3(0.66f, 0.66f, 0.66f), Palette.WoodLight, 0.01f);
            foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                b.Box(new Vector3(s * 0.3f, 0.35f, 0), new Vector3(0.1f, 0.7f, 0.7f), Palette.Wood, 0.015f);
                b.Box(new Vector3(0, 0.35f + s * 0.3f, 0), new Vector3(0.7f, 0.1f, 0.7f), Palette.Wood, 0.015f);
            }
            // One diagonal brace on each Z face, its outer surface at 0.345: proud of the panel at
            // 0.33 but under the battens at 0.35, which cover its ends.
            foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
                using (b.Push(new Vector3(0, 0.35f, s * 0.335f), new Vector3(0, 0, 45f)))
                    b.Box(Vector3.Zero, new Vector3(0.08f, 0.82f, 0.02f), Palette.WoodDark);
        });
        Parts.Blob(crate, 0.5f);
        return crate;
    }

    /// <summary>A signpost with two pointing boards.</summary>
    public static GameObject BuildSignpost(GameRuntime rt) =>
        Single(rt, "Signpost", "prop/signpost", b =>
        {
            b.Box(new Vector3(0, 0.9f, 0), new Vector3(0.1f, 1.8f, 0.1f), Palette.WoodDark, 0.02f);
            // Each entry gives a board's height, heading and colour. The push turns the outline
            // and its stripe together, so the 150 degree board points nearly the opposite way from
            // the first.
            foreach (var (y, yaw, col) in (ReadOnlySpan<(float, float, Color)>)[(1.55f, 0f, Palette.Primary), (1.2f, 150f, Palette.Accent)])
                using (b.Push(new Vector3(0, y, 0), new Vector3(0, yaw, 0)))
                {
                    b.Extrude([new(0.05f, -0.12f), new(0.6f, -0.12f), new(0.75f, 0f), new(0.6f, 0.12f), new(0.05f, 0.12f)], 0.05f, col);
                    b.Box(new Vector3(0.36f, 0, -0.027f), new Vector3(0.4f, 0.03f, 0.01f), Palette.Text);
                }
            b.Cone(new Vector3(0, 1.8f, 0), 0.08f, 0.08f, Palette.WoodDark, 4);
        });

    /// <summary>A bright arrow about 1 m long pointing along -Z, with a "Bob" loop that floats and pulses it.</summary>
    public static GameObject BuildGuideArrow(GameRuntime rt)
    {
        var lib = ArtLibrary.For(rt);
        var root = Parts.Node(rt, "GuideArrow", null);
        var arrow = Parts.Visual(rt, "Arrow", root.Transform, lib.Mesh("prop/arrow", b =>
        {
            using (b.Push(new Vector3(0, 0.25f, 0), new Vector3(-90f, 0, 0)))
            {
                // The outline is drawn pointing +Y; the push lays it flat along -Z.
                b.Extrude([new(-0.11f, -0.5f), new(0.11f, -0.5f), new(0.11f, 0.05f), new(0.3f, 0.05f), new(0, 0.5f), new(-0.3f, 0.05f), new(-0.11f, 0.05f)],
                    0.12f, Palette.Gold);
                // Thicker than the gold outline (0.14 against 0.12), so the lighter inset shows
                // through instead of being buried inside it.
                b.Extrude([new(-0.06f, -0.44f), new(0.06f, -0.44f), new(0.06f, 0.1f), new(0.17f, 0.1f), new(0, 0.38f), new(-0.17f, 0.1f), new(-0.06f, 0.1f)],
                    0.14f, Palette.PrimaryLight);
            }
        }), emission: Parts.Glow(Palette.Gold, 0.5f));
        // A glowing marker over a place, not a thing in the world: a shadow on the grass would only muddy the spot it marks.
        arrow.GetComponent<MeshRenderer>()!.CastShadows = false;
        var rest = new Pose(arrow.Transform);
        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip
        {
            Name = BobState,
            Length = 1.2f,
            Loop = true,
            Sample = (_, t) =>
            {
                var w = Ease.Wave(t, 1.2f, 1);
                // Adding 1 to the wave keeps the lift between 0 and 0.24, so the arrow never dips
                // below its rest height. It is furthest forward and largest at the top of the
                // float.
                rest.Apply(new Vector3(0, 0.12f * (w + 1f), -0.08f * w), Vector3.Zero, new Vector3(1f + 0.05f * w));
            },
        });
        animator.IdleState = BobState;
        return root;
    }

    /// <summary>
    /// Builds a root with a single "Mesh" child. The key identifies the shape in ArtLibrary, so
    /// each different shape needs its own key. No contact shadow is added; callers that want one
    /// attach it to the returned root, as BuildCrate does.
    /// </summary>
    internal static GameObject Single(GameRuntime rt, string name, string key, Action<MeshBuilder> build, Color? emission = null)
    {
        var root = Parts.Node(rt, name, null);
        Parts.Visual(rt, "Mesh", root.Transform, ArtLibrary.For(rt).Mesh(key, build), emission: emission);
        return root;
    }
}
