using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Art.Models;

/// <summary>
/// The people and creatures of the selection screens: six characters and four player "digger" models, about 1.8 m tall,
/// feet at the origin, facing -Z. Each has an "Idle" loop (breathing, a slight bob) and a one-shot "Showcase"
/// (a turn and a wave) that lands back on the idle pose.
/// </summary>
public static class Figures
{
    public const string IdleState = "Idle";
    public const string ShowcaseState = "Showcase";
    public const float IdleLength = 2.4f;
    public const float ShowcaseLength = 2.0f;

    public static int CharacterCount => Characters.Length;
    public static int PlayerModelCount => Players.Length;

    private enum Body { Human, Robot, Alien }
    private enum Hat { None, MinerHelmet, SafariHat, StrawHat, KnightHelm, Antennae, Hood, Bubble, Tricorne, Cap }

    private sealed record Style(
        string Name, Body Body, Color Skin, Color Shirt, Color Pants, Color Shoes, Hat Hat, Color HatColor,
        float Width = 1f, bool Backpack = false, bool Overalls = false, bool Beard = false, bool Belt = false,
        bool Cape = false, bool EyePatch = false, bool Mask = false, Color? Trim = null, Color? Glow = null);

    private static readonly Style[] Characters =
    [
        new("Miner", Body.Human, Palette.Skin, Color.FromRgb(0x8A5A35), Color.FromRgb(0x3C4E6E), Palette.WoodDark,
            Hat.MinerHelmet, Color.FromRgb(0xFFC21A), Width: 1.08f, Belt: true, Beard: true, Trim: Color.FromRgb(0xFFE9A0)),
        new("Explorer", Body.Human, Palette.SkinDark, Color.FromRgb(0x7F9B4C), Color.FromRgb(0xC8A66E), Color.FromRgb(0x5A3B22),
            Hat.SafariHat, Color.FromRgb(0xE2C98F), Backpack: true, Belt: true, Trim: Color.FromRgb(0x5A3B22)),
        new("Robot", Body.Robot, Color.FromRgb(0xB9C4CE), Color.FromRgb(0x6F8FB0), Color.FromRgb(0x59636E), Palette.DarkMetal,
            Hat.Antennae, Color.FromRgb(0xFF5252), Width: 1.1f, Trim: Palette.Primary, Glow: Color.FromRgb(0x5FF2FF)),
        new("Farmer", Body.Human, Palette.Skin, Color.FromRgb(0xD9463A), Color.FromRgb(0x3A68B8), Color.FromRgb(0x6B4226),
            Hat.StrawHat, Color.FromRgb(0xF2D27A), Overalls: true, Beard: true, Trim: Color.FromRgb(0xFFF1C9)),
        new("Knight", Body.Human, Palette.Skin, Color.FromRgb(0xC7CED6), Color.FromRgb(0x8C96A0), Color.FromRgb(0x5C646C),
            Hat.KnightHelm, Color.FromRgb(0xD4DBE2), Width: 1.12f, Cape: true, Belt: true, Trim: Color.FromRgb(0xC4302B)),
        new("Alien", Body.Alien, Color.FromRgb(0x8BE05A), Color.FromRgb(0x7A3FC4), Color.FromRgb(0x4B2585), Color.FromRgb(0x2D1A4F),
            Hat.Antennae, Color.FromRgb(0x8BE05A), Width: 0.92f, Trim: Color.FromRgb(0x3FF2C8), Glow: Color.FromRgb(0xD7FF5A)),
    ];

    private static readonly Style[] Players =
    [
        new("Overalls Digger", Body.Human, Palette.Skin, Color.FromRgb(0xFFD23F), Color.FromRgb(0x2F5FB3), Color.FromRgb(0x5A3B22),
            Hat.Cap, Color.FromRgb(0xE63B2E), Overalls: true, Trim: Color.FromRgb(0xFFE58A)),
        new("Hazmat Digger", Body.Human, Palette.Skin, Color.FromRgb(0xF5D31F), Color.FromRgb(0xE8C10F), Palette.Rubber,
            Hat.Hood, Color.FromRgb(0xF5D31F), Width: 1.1f, Mask: true, Backpack: true, Trim: Palette.Rubber),
        new("Astronaut Digger", Body.Human, Palette.SkinDark, Color.FromRgb(0xF2F4F7), Color.FromRgb(0xE2E6EC), Color.FromRgb(0x8C96A0),
            Hat.Bubble, Color.FromRgb(0xBFE9FF), Width: 1.14f, Backpack: true, Belt: true, Trim: Color.FromRgb(0xF28C28)),
        new("Pirate Digger", Body.Human, Palette.Skin, Color.FromRgb(0xB3262B), Color.FromRgb(0x2D2A33), Palette.Black,
            Hat.Tricorne, Palette.Black, EyePatch: true, Beard: true, Belt: true, Trim: Palette.Gold),
    ];

    public static string CharacterName(int index) => Characters[Math.Clamp(index, 0, Characters.Length - 1)].Name;
    public static string PlayerModelName(int index) => Players[Math.Clamp(index, 0, Players.Length - 1)].Name;

    public static GameObject BuildCharacter(GameRuntime rt, int index) => Build(rt, Pick(rt, Characters, index, "character"), "char");

    public static GameObject BuildPlayerModel(GameRuntime rt, int index) => Build(rt, Pick(rt, Players, index, "player model"), "player");

    public static Func<GameRuntime, GameObject> CharacterPrefab(int index) => rt => BuildCharacter(rt, index);
    public static Func<GameRuntime, GameObject> PlayerModelPrefab(int index) => rt => BuildPlayerModel(rt, index);

    private static Style Pick(GameRuntime rt, Style[] list, int index, string what)
    {
        if (index >= 0 && index < list.Length) return list[index];
        var use = Math.Clamp(index, 0, list.Length - 1);
        rt.Log.Warning($"There is no {what} {index}; showing {what} {use} instead.");
        return list[use];
    }

    private static GameObject Build(GameRuntime rt, Style s, string group)
    {
        var lib = ArtLibrary.For(rt);
        var key = $"{group}/{s.Name}";
        var hipY = s.Body == Body.Alien ? 0.8f : 0.88f;
        var shoulderX = 0.24f * s.Width;
        var glow = s.Glow is { } g ? Parts.Glow(g, 0.5f) : (Color?)null;

        var root = Parts.Node(rt, s.Name, null);
        var rig = Parts.Node(rt, "Rig", root.Transform);
        var hips = Parts.Node(rt, "Hips", rig.Transform, new Vector3(0, hipY, 0));
        var torso = Parts.Visual(rt, "Torso", hips.Transform, lib.Mesh(key + "/torso", b => Torso(b, s)));
        var head = Parts.Visual(rt, "Head", torso.Transform, lib.Mesh(key + "/head", b => Head(b, s)),
            new Vector3(0, s.Body == Body.Alien ? 0.5f : 0.56f, 0), emission: glow, gloss: s.Hat == Hat.Bubble ? 0.8f : 0.25f);
        var armL = Parts.Visual(rt, "ArmL", torso.Transform, lib.Mesh(key + "/arm", b => Arm(b, s)), new Vector3(-shoulderX, 0.48f, 0));
        var armR = Parts.Visual(rt, "ArmR", torso.Transform, lib.Mesh(key + "/arm", b => Arm(b, s)), new Vector3(shoulderX, 0.48f, 0));
        var legL = Parts.Visual(rt, "LegL", rig.Transform, lib.Mesh(key + "/leg", b => Leg(b, s, hipY)), new Vector3(-0.1f * s.Width, hipY, 0));
        var legR = Parts.Visual(rt, "LegR", rig.Transform, lib.Mesh(key + "/leg", b => Leg(b, s, hipY)), new Vector3(0.1f * s.Width, hipY, 0));

        var animator = root.AddComponent<Animator>();
        var rigs = new Rig(new Pose(rig.Transform), new Pose(hips.Transform), new Pose(torso.Transform), new Pose(head.Transform),
            new Pose(armL.Transform), new Pose(armR.Transform), new Pose(legL.Transform), new Pose(legR.Transform));
        animator.AddClip(IdleClip(rigs));
        animator.AddClip(ShowcaseClip(rigs));
        animator.IdleState = IdleState;
        return root;
    }

    private readonly record struct Rig(Pose Root, Pose Hips, Pose Torso, Pose Head, Pose ArmL, Pose ArmR, Pose LegL, Pose LegR)
    {
        public void Breathe(float t, float weight)
        {
            var breath = Ease.Wave(t, IdleLength, 1) * weight;
            var bob = Ease.Wave(t, IdleLength, 2) * weight;
            Hips.Apply(new Vector3(0, 0.012f * bob, 0), Vector3.Zero);
            Torso.Apply(Vector3.Zero, new Vector3(1.5f * breath, 0, 0), new Vector3(1f + 0.018f * breath, 1f + 0.012f * breath, 1f + 0.018f * breath));
            Head.Apply(Vector3.Zero, new Vector3(-2f * breath, 2.5f * Ease.Wave(t, IdleLength, 1) * weight, 0));
            ArmL.Apply(Vector3.Zero, new Vector3(2f * bob, 0, -(4f + 2f * breath) * weight));
            ArmR.Apply(Vector3.Zero, new Vector3(-2f * bob, 0, (4f + 2f * breath) * weight));
            LegL.Reset();
            LegR.Reset();
        }
    }

    private static AnimationClip IdleClip(Rig rig) => new()
    {
        Name = IdleState,
        Length = IdleLength,
        Loop = true,
        Sample = (_, t) =>
        {
            rig.Root.Reset();
            rig.Breathe(t, 1f);
        },
    };

    private static AnimationClip ShowcaseClip(Rig rig) => new()
    {
        Name = ShowcaseState,
        Length = ShowcaseLength,
        Sample = (_, t) =>
        {
            var x = Math.Clamp(t / ShowcaseLength, 0f, 1f);
            // Start and finish exactly on the idle loop's first pose, so the hand-back to "Idle" has no jump.
            rig.Breathe(0f, 1f);
            if (x >= 1f) { rig.Root.Reset(); return; }
            var turn = MathF.Sin(2f * MathF.PI * x) * 35f;
            rig.Root.Apply(new Vector3(0, 0.05f * Ease.Bump(x, 0.05f, 0.4f), 0), new Vector3(0, turn, 0));
            var raise = Ease.Smooth(x / 0.2f) * (1f - Ease.Smooth((x - 0.75f) / 0.25f));
            var wave = MathF.Sin(x * MathF.PI * 8f) * 22f * raise;
            rig.ArmR.Apply(Vector3.Zero, new Vector3(0, 0, 4f + 146f * raise + wave));
            rig.Head.Apply(Vector3.Zero, new Vector3(-6f * raise, 0, 6f * raise));
            rig.ArmL.Apply(Vector3.Zero, new Vector3(10f * raise, 0, -4f - 8f * raise));
        },
    };

    // ---- meshes; the torso's origin is the hips, the head's the neck, limbs hang from their joint ----

    private static void Torso(MeshBuilder b, Style s)
    {
        var w = s.Width;
        switch (s.Body)
        {
            case Body.Robot:
                b.Box(new Vector3(0, 0.28f, 0), new Vector3(0.44f * w, 0.5f, 0.28f), s.Shirt, 0.04f);
                b.Box(new Vector3(0, 0.3f, -0.145f), new Vector3(0.24f, 0.18f, 0.02f), Palette.DarkMetal, 0.01f);
                for (var i = 0; i < 3; i++)
                    b.Box(new Vector3(-0.07f + i * 0.07f, 0.3f, -0.158f), new Vector3(0.04f, 0.04f, 0.01f),
                        i == 1 ? (s.Glow ?? Palette.Energy) : (s.Trim ?? Palette.Primary));
                b.Cylinder(new Vector3(0, 0.52f, 0), 0.07f, 0.06f, Palette.DarkMetal, 8);
                b.Box(new Vector3(0, 0.02f, 0), new Vector3(0.34f * w, 0.12f, 0.24f), s.Pants, 0.03f);
                return;
            case Body.Alien:
                b.Lathe(Vector3.Zero, [new(0, -0.02f), new(0.13f, 0.02f), new(0.15f, 0.22f), new(0.17f * w, 0.42f), new(0.08f, 0.5f), new(0, 0.52f)], s.Shirt, 8);
                b.Cylinder(new Vector3(0, 0.46f, 0), 0.045f, 0.08f, s.Skin, 6);
                b.Torus(new Vector3(0, 0.44f, 0), 0.12f, 0.025f, s.Trim ?? s.Shirt, 10, 4);
                b.IcoSphere(new Vector3(0, 0.3f, -0.15f), 0.035f, s.Trim ?? Palette.Accent, 0);
                return;
        }
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.42f * w, 0.5f, 0.24f), s.Shirt, 0.06f);
        b.Box(new Vector3(0, 0.04f, 0), new Vector3(0.38f * w, 0.16f, 0.23f), s.Pants, 0.04f);
        b.Cylinder(new Vector3(0, 0.52f, 0), 0.055f, 0.07f, s.Skin, 8);
        if (s.Overalls)
        {
            b.Box(new Vector3(0, 0.26f, -0.118f), new Vector3(0.26f * w, 0.26f, 0.02f), s.Pants, 0.01f);
            foreach (var x in (ReadOnlySpan<float>)[-0.1f, 0.1f])
            {
                b.Box(new Vector3(x * w, 0.43f, -0.118f), new Vector3(0.05f, 0.14f, 0.02f), s.Pants);
                b.Box(new Vector3(x * w, 0.43f, 0.118f), new Vector3(0.05f, 0.14f, 0.02f), s.Pants);
                b.Box(new Vector3(x * w, 0.37f, -0.13f), new Vector3(0.03f, 0.03f, 0.01f), s.Trim ?? Palette.Gold);
            }
            b.Box(new Vector3(0, 0.24f, -0.13f), new Vector3(0.09f, 0.07f, 0.01f), Parts.Shade(s.Pants, 0.8f));
        }
        if (s.Belt)
        {
            b.Box(new Vector3(0, 0.12f, 0), new Vector3(0.43f * w, 0.05f, 0.25f), Palette.WoodDark, 0.01f);
            b.Box(new Vector3(0, 0.12f, -0.128f), new Vector3(0.06f, 0.045f, 0.01f), s.Trim ?? Palette.Gold);
        }
        if (s.Cape)
        {
            b.Box(new Vector3(0, 0.22f, 0.14f), new Vector3(0.4f * w, 0.6f, 0.025f), s.Trim ?? Palette.AwningRed, 0.008f);
            b.Box(new Vector3(0, 0.3f, -0.125f), new Vector3(0.16f, 0.3f, 0.01f), s.Trim ?? Palette.AwningRed);
            b.Box(new Vector3(0, 0.32f, -0.132f), new Vector3(0.1f, 0.03f, 0.01f), Palette.Gold);
            b.Box(new Vector3(0, 0.32f, -0.132f), new Vector3(0.03f, 0.16f, 0.01f), Palette.Gold);
        }
        else if (!s.Overalls && s.Trim is { } trim && s.Hat != Hat.Hood)
        {
            b.Box(new Vector3(0, 0.5f, -0.06f), new Vector3(0.2f, 0.05f, 0.14f), trim, 0.01f);
        }
        if (s.Backpack)
        {
            var pack = s.Hat == Hat.Bubble ? Color.FromRgb(0xD9DDE3) : s.Hat == Hat.Hood ? Palette.Rubber : Color.FromRgb(0x9C6B3A);
            b.Box(new Vector3(0, 0.32f, 0.19f), new Vector3(0.34f * w, 0.42f, 0.16f), pack, 0.04f);
            b.Box(new Vector3(0, 0.26f, 0.275f), new Vector3(0.22f, 0.16f, 0.03f), Parts.Shade(pack, 0.8f), 0.01f);
            if (s.Hat == Hat.Hood)
                b.Rod(new Vector3(0.12f, 0.45f, 0.2f), new Vector3(0.2f, 0.62f, -0.02f), 0.02f, Palette.Rubber, 6);
            if (s.Hat == Hat.Bubble)
                b.Box(new Vector3(0, 0.3f, -0.125f), new Vector3(0.18f, 0.12f, 0.02f), s.Trim ?? Palette.Primary, 0.01f);
        }
    }

    private static void Head(MeshBuilder b, Style s)
    {
        var skin = s.Skin;
        switch (s.Body)
        {
            case Body.Robot:
                b.Box(new Vector3(0, 0.15f, 0), new Vector3(0.3f, 0.26f, 0.26f), s.Skin, 0.035f);
                b.Box(new Vector3(0, 0.17f, -0.13f), new Vector3(0.24f, 0.08f, 0.02f), Palette.DarkMetal, 0.01f);
                foreach (var x in (ReadOnlySpan<float>)[-0.065f, 0.065f])
                    b.Box(new Vector3(x, 0.17f, -0.143f), new Vector3(0.06f, 0.04f, 0.01f), s.Glow ?? Palette.Energy);
                b.Box(new Vector3(0, 0.07f, -0.135f), new Vector3(0.14f, 0.025f, 0.01f), Palette.DarkMetal);
                foreach (var x in (ReadOnlySpan<float>)[-0.16f, 0.16f])
                    b.Rod(new Vector3(x, 0.15f, 0), new Vector3(x * 1.2f, 0.15f, 0), 0.05f, s.Trim ?? Palette.Primary, 8);
                b.Rod(new Vector3(0, 0.28f, 0), new Vector3(0, 0.42f, 0), 0.012f, Palette.DarkMetal, 6);
                b.IcoSphere(new Vector3(0, 0.44f, 0), 0.035f, s.HatColor, 1);
                return;
            case Body.Alien:
                using (b.Push(new Vector3(0, 0.2f, 0), null, new Vector3(1.15f, 1.25f, 1.05f)))
                    b.IcoSphere(Vector3.Zero, 0.17f, skin, 1);
                foreach (var x in (ReadOnlySpan<float>)[-0.07f, 0.07f])
                    using (b.Push(new Vector3(x, 0.2f, -0.16f), new Vector3(0, 0, x > 0 ? -20f : 20f), new Vector3(1.3f, 0.8f, 0.6f)))
                        b.IcoSphere(Vector3.Zero, 0.045f, Palette.Black, 1);
                b.IcoSphere(new Vector3(0, 0.3f, -0.17f), 0.025f, Palette.Black, 0);
                foreach (var x in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    b.Rod(new Vector3(x * 0.06f, 0.38f, 0), new Vector3(x * 0.14f, 0.52f, 0.02f), 0.012f, skin, 5);
                    b.IcoSphere(new Vector3(x * 0.14f, 0.53f, 0.02f), 0.03f, s.Glow ?? s.Trim ?? skin, 1);
                }
                return;
        }
        using (b.Push(new Vector3(0, 0.14f, 0), null, new Vector3(1f, 1.08f, 1f)))
            b.IcoSphere(Vector3.Zero, 0.13f, skin, 1);
        b.Box(new Vector3(0, 0.13f, -0.13f), new Vector3(0.035f, 0.05f, 0.04f), Parts.Shade(skin, 0.92f), 0.01f);
        foreach (var x in (ReadOnlySpan<float>)[-0.045f, 0.045f])
        {
            if (s.EyePatch && x > 0) continue;
            b.Box(new Vector3(x, 0.17f, -0.118f), new Vector3(0.024f, 0.032f, 0.012f), Palette.Black);
        }
        if (s.EyePatch)
        {
            b.Box(new Vector3(0.045f, 0.17f, -0.12f), new Vector3(0.05f, 0.045f, 0.012f), Palette.Black, 0.005f);
            b.Box(new Vector3(0, 0.2f, -0.05f), new Vector3(0.27f, 0.012f, 0.16f), Palette.Black);
        }
        b.Box(new Vector3(0, 0.08f, -0.122f), new Vector3(0.06f, 0.014f, 0.01f), Parts.Shade(skin, 0.6f));
        if (s.Beard)
        {
            var beard = s.Hat == Hat.Tricorne ? Palette.Black : s.Hat == Hat.StrawHat ? Color.FromRgb(0xB8B0A4) : Color.FromRgb(0x6B4426);
            b.Box(new Vector3(0, 0.05f, -0.07f), new Vector3(0.2f, 0.1f, 0.12f), beard, 0.03f);
            b.Box(new Vector3(0, 0.1f, -0.125f), new Vector3(0.12f, 0.025f, 0.02f), beard, 0.008f);
        }
        if (s.Mask)
        {
            b.Box(new Vector3(0, 0.1f, -0.13f), new Vector3(0.16f, 0.1f, 0.06f), Palette.Rubber, 0.02f);
            foreach (var x in (ReadOnlySpan<float>)[-1f, 1f])
                b.Rod(new Vector3(x * 0.06f, 0.08f, -0.15f), new Vector3(x * 0.09f, 0.04f, -0.2f), 0.035f, Palette.Iron, 8);
            b.Box(new Vector3(0, 0.18f, -0.125f), new Vector3(0.2f, 0.06f, 0.02f), Color.FromRgb(0x9FD9F2), 0.01f);
        }
        HatMesh(b, s);
    }

    private static void HatMesh(MeshBuilder b, Style s)
    {
        var c = s.HatColor;
        switch (s.Hat)
        {
            case Hat.MinerHelmet:
                b.Lathe(new Vector3(0, 0.2f, 0), [new(0, 0), new(0.17f, 0), new(0.17f, 0.02f), new(0.14f, 0.04f), new(0.13f, 0.1f), new(0.08f, 0.15f), new(0, 0.16f)], c, 10);
                b.Rod(new Vector3(0, 0.28f, -0.13f), new Vector3(0, 0.29f, -0.18f), 0.04f, Palette.DarkMetal, 8);
                b.Rod(new Vector3(0, 0.29f, -0.18f), new Vector3(0, 0.29f, -0.185f), 0.032f, s.Trim ?? Palette.White, 8);
                break;
            case Hat.SafariHat:
                b.Cylinder(new Vector3(0, 0.22f, 0), 0.25f, 0.02f, c, 12);
                b.Lathe(new Vector3(0, 0.23f, 0), [new(0, 0), new(0.14f, 0), new(0.13f, 0.09f), new(0.06f, 0.12f), new(0, 0.12f)], c, 10);
                b.Cylinder(new Vector3(0, 0.24f, 0), 0.142f, 0.03f, s.Trim ?? Palette.WoodDark, 10);
                break;
            case Hat.StrawHat:
                b.Cylinder(new Vector3(0, 0.22f, 0), 0.3f, 0.018f, c, 14, 0.27f);
                b.Cylinder(new Vector3(0, 0.23f, 0), 0.13f, 0.1f, c, 10, 0.11f);
                b.Cylinder(new Vector3(0, 0.24f, 0), 0.133f, 0.03f, Palette.AwningRed, 10);
                break;
            case Hat.KnightHelm:
                b.Lathe(new Vector3(0, -0.03f, 0), [new(0, 0), new(0.16f, 0), new(0.165f, 0.2f), new(0.14f, 0.3f), new(0.06f, 0.34f), new(0, 0.345f)], c, 10);
                b.Box(new Vector3(0, 0.17f, -0.158f), new Vector3(0.22f, 0.03f, 0.02f), Palette.Black);
                b.Box(new Vector3(0, 0.1f, -0.16f), new Vector3(0.03f, 0.1f, 0.02f), Parts.Shade(c, 0.7f));
                b.Rod(new Vector3(0, 0.3f, 0), new Vector3(0, 0.42f, 0.08f), 0.04f, s.Trim ?? Palette.AwningRed, 6, 0.015f);
                b.IcoSphere(new Vector3(0, 0.4f, 0.06f), 0.05f, s.Trim ?? Palette.AwningRed, 0);
                break;
            case Hat.Hood:
                b.Lathe(new Vector3(0, -0.04f, 0.01f), [new(0, 0), new(0.17f, 0), new(0.18f, 0.18f), new(0.15f, 0.29f), new(0.07f, 0.34f), new(0, 0.345f)], c, 10);
                b.Box(new Vector3(0, 0.15f, -0.15f), new Vector3(0.22f, 0.22f, 0.03f), Palette.Rubber, 0.03f);
                b.Box(new Vector3(0, 0.17f, -0.166f), new Vector3(0.18f, 0.08f, 0.01f), Color.FromRgb(0x9FD9F2), 0.01f);
                break;
            case Hat.Bubble:
                b.Smooth = true;
                b.Sphere(new Vector3(0, 0.15f, 0), 0.2f, c.WithAlpha(1f), 8, 14);
                b.Smooth = false;
                b.Torus(new Vector3(0, -0.03f, 0), 0.15f, 0.03f, Palette.Steel, 14, 5);
                b.Box(new Vector3(0, 0.16f, -0.185f), new Vector3(0.22f, 0.1f, 0.02f), Color.FromRgb(0xF0B53A), 0.01f);
                break;
            case Hat.Tricorne:
                foreach (var a in (ReadOnlySpan<float>)[0f, 120f, 240f])
                    using (b.Push(new Vector3(0, 0.24f, 0), new Vector3(0, a, 0)))
                        b.Box(new Vector3(0, 0.05f, -0.14f), new Vector3(0.3f, 0.1f, 0.03f), c, 0.01f);
                b.Lathe(new Vector3(0, 0.22f, 0), [new(0, 0), new(0.15f, 0), new(0.13f, 0.1f), new(0, 0.12f)], c, 8);
                b.Box(new Vector3(0, 0.32f, -0.145f), new Vector3(0.06f, 0.05f, 0.01f), Palette.White);
                b.Box(new Vector3(0, 0.26f, -0.16f), new Vector3(0.3f, 0.015f, 0.01f), s.Trim ?? Palette.Gold);
                break;
            case Hat.Cap:
                b.Lathe(new Vector3(0, 0.2f, 0), [new(0, 0), new(0.14f, 0), new(0.13f, 0.07f), new(0.07f, 0.11f), new(0, 0.12f)], c, 10);
                b.Box(new Vector3(0, 0.21f, -0.17f), new Vector3(0.2f, 0.015f, 0.12f), c, 0.005f);
                b.Box(new Vector3(0, 0.27f, -0.12f), new Vector3(0.06f, 0.05f, 0.02f), s.Trim ?? Palette.White);
                break;
        }
    }

    private static void Arm(MeshBuilder b, Style s)
    {
        switch (s.Body)
        {
            case Body.Robot:
                b.IcoSphere(Vector3.Zero, 0.07f, s.Trim ?? Palette.Primary, 0);
                b.Rod(new Vector3(0, -0.02f, 0), new Vector3(0, -0.5f, 0), 0.045f, s.Pants, 6);
                b.Box(new Vector3(0, -0.56f, 0), new Vector3(0.09f, 0.1f, 0.07f), s.Skin, 0.015f);
                return;
            case Body.Alien:
                b.Capsule(Vector3.Zero, new Vector3(0, -0.5f, 0), 0.035f, s.Shirt, 6);
                b.IcoSphere(new Vector3(0, -0.57f, 0), 0.05f, s.Skin, 1);
                return;
        }
        var hand = s.Hat is Hat.Hood or Hat.Bubble ? s.Trim ?? Palette.Rubber : s.Hat == Hat.KnightHelm ? s.Shirt : s.Skin;
        b.Capsule(new Vector3(0, -0.02f, 0), new Vector3(0, -0.28f, 0), 0.06f, s.Shirt, 8);
        var lower = s.Overalls || s.Hat == Hat.MinerHelmet ? s.Skin : s.Shirt;
        b.Capsule(new Vector3(0, -0.28f, 0), new Vector3(0, -0.52f, 0), 0.052f, lower, 8);
        b.IcoSphere(new Vector3(0, -0.6f, -0.01f), 0.055f, hand, 1);
        if (s.Hat == Hat.KnightHelm) b.IcoSphere(new Vector3(0, -0.03f, 0), 0.085f, s.HatColor, 0);
    }

    private static void Leg(MeshBuilder b, Style s, float hipY)
    {
        var len = hipY - 0.08f;
        switch (s.Body)
        {
            case Body.Robot:
                b.Rod(new Vector3(0, 0, 0), new Vector3(0, -len + 0.04f, 0), 0.055f, s.Pants, 6);
                b.Box(new Vector3(0, -len * 0.5f, 0), new Vector3(0.12f, 0.08f, 0.12f), s.Trim ?? Palette.Primary, 0.02f);
                b.Box(new Vector3(0, -hipY + 0.05f, -0.04f), new Vector3(0.14f, 0.1f, 0.22f), s.Shoes, 0.025f);
                return;
            case Body.Alien:
                b.Capsule(Vector3.Zero, new Vector3(0, -len + 0.04f, 0), 0.045f, s.Pants, 6);
                using (b.Push(new Vector3(0, -hipY + 0.04f, -0.05f), null, new Vector3(1f, 0.6f, 1.6f)))
                    b.IcoSphere(Vector3.Zero, 0.07f, s.Shoes, 1);
                return;
        }
        b.Capsule(new Vector3(0, -0.02f, 0), new Vector3(0, -len + 0.06f, 0), 0.075f, s.Pants, 8);
        b.Box(new Vector3(0, -hipY + 0.05f, -0.035f), new Vector3(0.13f, 0.1f, 0.24f), s.Shoes, 0.03f);
        if (s.Hat is Hat.Bubble or Hat.Tricorne)
            b.Cylinder(new Vector3(0, -hipY + 0.08f, 0), 0.085f, 0.2f, s.Shoes, 8);
    }
}
