using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Art.Models;

/// <summary>
/// The seven shovels, from the wooden starter to the legendary crystal one. A shovel stands upright with its blade tip at
/// the origin, the handle up +Y (about 1.1 m) and the scoop facing -Z. Its "Digging Animate" clip thrusts the blade
/// along its own length toward the tip, levers the handle back and returns, so it works however the holder tilts it.
/// </summary>
public static class Shovels
{
    public const int Count = 7;
    public const string DigState = "Digging Animate";
    public const float DigLength = 0.45f;
    /// <summary>Where the lower hand holds the shaft; the dig clip levers about this point.</summary>
    public const float GripHeight = 0.62f;

    private enum Grip { T, D, Knob }

    private sealed record Design(
        string Name, Color Blade, Color BladeEdge, Color Shaft, Color GripColor, Color Collar,
        Grip Grip, (float Y, float HalfWidth)[] Profile, float Thickness, int Teeth = 0, Color? Glow = null, bool Ribs = false, bool Rim = false);

    private static readonly Design[] Designs =
    [
        new("Starter Shovel", Palette.Iron, Palette.Steel, Palette.WoodLight, Palette.Wood, Palette.DarkMetal, Grip.T,
            [(0f, 0f), (0.03f, 0.06f), (0.08f, 0.1f), (0.16f, 0.12f), (0.27f, 0.12f), (0.31f, 0.09f)], 0.014f),
        new("Garden Spade", Palette.Steel, Color.FromRgb(0xE8EEF2), Color.FromRgb(0x3E9A4A), Palette.Rubber, Color.FromRgb(0x2E6F37), Grip.D,
            [(0f, 0.105f), (0.28f, 0.11f), (0.31f, 0.08f)], 0.014f),
        new("Red Digger", Color.FromRgb(0xB9C2CA), Palette.Steel, Color.FromRgb(0xD8392F), Palette.Gold, Color.FromRgb(0x8A1F19), Grip.D,
            [(0f, 0f), (0.1f, 0.085f), (0.2f, 0.13f), (0.3f, 0.125f), (0.33f, 0.08f)], 0.016f),
        new("Blue Trencher", Color.FromRgb(0x9FB4C8), Palette.Steel, Color.FromRgb(0x2F6FD6), Color.FromRgb(0xF2F2F2), Color.FromRgb(0x1E4A93), Grip.T,
            [(0f, 0.035f), (0.025f, 0.062f), (0.38f, 0.066f), (0.41f, 0.045f)], 0.016f),
        new("Teal Scoop", Palette.Accent, Color.FromRgb(0x8EF0E2), Palette.Primary, Palette.Rubber, Palette.AccentDark, Grip.D,
            [(0f, 0.19f), (0.29f, 0.17f), (0.33f, 0.09f)], 0.018f, Ribs: true),
        new("Obsidian Fang", Color.FromRgb(0x4A2C6E), Color.FromRgb(0xB06CFF), Color.FromRgb(0x2A2233), Color.FromRgb(0xB06CFF), Color.FromRgb(0x6B3FA0), Grip.Knob,
            [(0.04f, 0.13f), (0.26f, 0.13f), (0.33f, 0.07f)], 0.02f, Teeth: 5, Glow: Color.FromRgb(0x8A3CFF)),
        new("Legendary Crystal", Palette.Diamond, Color.FromRgb(0x9FE8FF), Palette.Gold, Palette.Ruby, Palette.GoldDark, Grip.Knob,
            [(0f, 0f), (0.05f, 0.075f), (0.15f, 0.135f), (0.25f, 0.125f), (0.34f, 0.05f)], 0.03f, Glow: Color.FromRgb(0x5FD8FF), Rim: true),
    ];

    public static string NameOf(int index) => Designs[Math.Clamp(index, 0, Count - 1)].Name;

    /// <summary>The shovel's whole mesh in its upright pose; shared by every copy of that shovel.</summary>
    public static Mesh MeshFor(GameRuntime rt, int index)
    {
        var d = Designs[Math.Clamp(index, 0, Count - 1)];
        return ArtLibrary.For(rt).Mesh($"shovel/{Math.Clamp(index, 0, Count - 1)}", b => Build(b, d));
    }

    /// <summary>
    /// A shovel with its dig clip. The root is the holder's placement; "Pivot" (at the lower grip) is what the clip moves,
    /// and rests at its built pose. An index outside 0–6 is logged and the nearest shovel is built.
    /// </summary>
    public static GameObject Build(GameRuntime rt, int index)
    {
        if (index is < 0 or >= Count)
        {
            rt.Log.Warning($"There is no shovel {index}; showing shovel {Math.Clamp(index, 0, Count - 1)} instead.");
            index = Math.Clamp(index, 0, Count - 1);
        }
        var d = Designs[index];
        var root = Parts.Node(rt, $"Shovel{index}", null);
        var pivot = Parts.Node(rt, "Pivot", root.Transform, new Vector3(0, GripHeight, 0));
        Parts.Visual(rt, "Mesh", pivot.Transform, MeshFor(rt, index), new Vector3(0, -GripHeight, 0),
            emission: d.Glow is { } g ? Parts.Glow(g, 0.22f) : null, gloss: d.Glow is null ? 0.35f : 0.6f);
        var animator = root.AddComponent<Animator>();
        animator.AddClip(DigClip(pivot.Transform));
        return root;
    }

    public static Func<GameRuntime, GameObject> Prefab(int index) => rt => Build(rt, index);

    /// <summary>Thrust toward the tip and forward, lever the handle back so the blade scoops, then return to rest.</summary>
    public static AnimationClip DigClip(Transform pivot)
    {
        var rest = new Pose(pivot);
        return new AnimationClip
        {
            Name = DigState,
            Length = DigLength,
            Sample = (_, t) =>
            {
                var thrust = Ease.Smooth(t / 0.14f) * (1f - Ease.Smooth((t - 0.24f) / 0.21f));
                var lever = Ease.Smooth((t - 0.12f) / 0.12f) * (1f - Ease.Smooth((t - 0.27f) / 0.18f));
                if (t >= DigLength) { rest.Reset(); return; }
                rest.Apply(new Vector3(0, -0.16f, -0.1f) * thrust + new Vector3(0, 0.05f, 0.04f) * lever,
                    new Vector3(-32f * lever + 6f * thrust, 0, 0));
            },
        };
    }

    private static void Build(MeshBuilder b, Design d)
    {
        var bladeTop = d.Profile[^1].Y;
        // The blade leans forward about its socket, so the socket stays on the shaft and the shovel is one piece.
        using (b.Push(new Vector3(0, bladeTop, 0), new Vector3(-8f, 0, 0)))
        using (b.Push(new Vector3(0, -bladeTop, 0)))
        {
            b.Extrude(Outline(d), d.Thickness, d.Blade);
            if (d.Rim)
                using (b.Push(new Vector3(0, -0.012f, 0.004f), null, new Vector3(1.12f, 1.06f, 1f)))
                    b.Extrude(Outline(d), d.Thickness * 0.6f, Palette.Gold);
            // A bright strip along the cutting edge reads as a sharpened lip from a distance.
            var edge = d.Profile[0];
            if (edge.HalfWidth > 0.02f && d.Teeth == 0)
                b.Box(new Vector3(0, edge.Y + 0.006f, 0), new Vector3(edge.HalfWidth * 1.9f, 0.012f, d.Thickness * 1.3f), d.BladeEdge);
            else if (d.Teeth == 0)
                b.Cone(new Vector3(0, -0.005f, 0), 0.012f, 0.03f, d.BladeEdge, 4);
            if (d.Ribs)
            {
                foreach (var x in (ReadOnlySpan<float>)[-0.1f, 0f, 0.1f])
                    b.Box(new Vector3(x, bladeTop * 0.5f, -d.Thickness), new Vector3(0.012f, bladeTop * 0.75f, 0.012f), d.BladeEdge);
                foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
                    b.Box(new Vector3(s * 0.18f, bladeTop * 0.45f, -0.02f), new Vector3(0.014f, bladeTop * 0.8f, 0.05f), d.BladeEdge);
            }
            // The socket where the shaft meets the blade.
            b.Cylinder(new Vector3(0, bladeTop - 0.04f, 0), 0.028f, 0.1f, d.Collar, 8, 0.022f);
            if (d.Glow is not null)
                b.IcoSphere(new Vector3(0, bladeTop * 0.55f, -d.Thickness * 0.6f), 0.028f, d.BladeEdge, 0);
        }
        var shaftTop = d.Grip == Grip.D ? 0.94f : 1.0f;
        b.Cylinder(new Vector3(0, bladeTop + 0.04f, 0), 0.018f, shaftTop - bladeTop - 0.04f, d.Shaft, 8);
        // A wrap where the lower hand goes.
        b.Cylinder(new Vector3(0, GripHeight - 0.07f, 0), 0.021f, 0.14f, Parts.Shade(d.Shaft, 0.75f), 8);
        switch (d.Grip)
        {
            case Grip.T:
                b.Cylinder(new Vector3(0, shaftTop - 0.02f, 0), 0.024f, 0.05f, d.Collar, 8);
                b.Rod(new Vector3(-0.075f, 1.05f, 0), new Vector3(0.075f, 1.05f, 0), 0.022f, d.GripColor, 8);
                break;
            case Grip.D:
                b.Cylinder(new Vector3(0, shaftTop - 0.02f, 0), 0.024f, 0.04f, d.Collar, 8);
                using (b.Push(new Vector3(0, shaftTop + 0.07f, 0), new Vector3(90f, 0, 0)))
                    b.Torus(Vector3.Zero, 0.065f, 0.014f, d.GripColor, 14, 6);
                b.Rod(new Vector3(-0.06f, shaftTop + 0.11f, 0), new Vector3(0.06f, shaftTop + 0.11f, 0), 0.02f, d.GripColor, 8);
                break;
            default:
                b.Cylinder(new Vector3(0, shaftTop - 0.02f, 0), 0.026f, 0.05f, d.Collar, 8);
                b.IcoSphere(new Vector3(0, shaftTop + 0.07f, 0), 0.045f, d.GripColor, 1);
                break;
        }
    }

    private static List<Vector2> Outline(Design d)
    {
        var right = new List<Vector2>();
        if (d.Teeth > 0)
        {
            // A serrated edge: tooth points at y = 0 between notches.
            var hw = d.Profile[0].HalfWidth;
            var n = d.Teeth;
            for (var i = 0; i <= n * 2; i++)
            {
                var x = -hw + 2 * hw * i / (n * 2);
                right.Add(new Vector2(x, i % 2 == 1 ? 0f : d.Profile[0].Y));
            }
            for (var i = 1; i < d.Profile.Length; i++) right.Add(new Vector2(d.Profile[i].HalfWidth, d.Profile[i].Y));
            for (var i = d.Profile.Length - 1; i >= 1; i--) right.Add(new Vector2(-d.Profile[i].HalfWidth, d.Profile[i].Y));
            return right;
        }
        foreach (var (y, hw) in d.Profile) right.Add(new Vector2(hw, y));
        var outline = new List<Vector2>(right);
        for (var i = right.Count - 1; i >= 0; i--)
        {
            if (right[i].X < 1e-4f) continue;
            outline.Add(new Vector2(-right[i].X, right[i].Y));
        }
        return outline;
    }
}
