/*
 * Adds flat signs to a mesh the caller is already building, so nothing here makes objects or
 * materials. Turned or shifted parts are drawn inside a pushed transform, which the using block
 * ends before the caller's next shape.
 */
using System.Numerics;
using DigSite.Engine;

namespace DigSite.Art.Models;

/// <summary>Sign pictures made of geometry: a coin, a lightning bolt, a shovel, a gem. Each faces -Z, centred on the point.</summary>
internal static class Icons
{
    public static void Coin(MeshBuilder b, Vector3 c, float radius)
    {
        // The quarter turn stands the cylinder on edge, so its flat faces look along Z.
        using (b.Push(c, new Vector3(90f, 0, 0)))
        {
            b.Cylinder(new Vector3(0, -0.02f, 0), radius, 0.04f, Palette.Gold, 16);
            b.Torus(new Vector3(0, 0.022f, 0), radius * 0.8f, radius * 0.07f, Palette.GoldDark, 16, 4);
        }
        // A raised dollar-like bar so the coin reads as money, not a plate.
        b.Box(c + new Vector3(0, 0, -0.035f), new Vector3(radius * 0.22f, radius * 1.1f, 0.02f), Palette.GoldDark);
        // The bars are drawn outside the turned space, so their Z is depth: -0.045 to -0.025,
        // clear of the disc's face at -0.02.
        b.Box(c + new Vector3(0, radius * 0.25f, -0.035f), new Vector3(radius * 0.7f, radius * 0.16f, 0.02f), Palette.GoldDark);
        b.Box(c + new Vector3(0, -radius * 0.25f, -0.035f), new Vector3(radius * 0.7f, radius * 0.16f, 0.02f), Palette.GoldDark);
    }

    /// <summary>
    /// The points run in order round the edge, and size is the full height: size 2 reaches from y =
    /// 1 to y = -1.
    /// </summary>
    public static List<Vector2> BoltOutline(float size) =>
    [
        new(0.1f * size, 0.5f * size), new(-0.28f * size, -0.05f * size), new(-0.02f * size, -0.05f * size),
        new(-0.12f * size, -0.5f * size), new(0.28f * size, 0.08f * size), new(0.02f * size, 0.08f * size),
    ];

    public static void Bolt(MeshBuilder b, Vector3 c, float size, float depth, Color color)
    {
        using (b.Push(c))
            b.Extrude(BoltOutline(size), depth, color);
    }

    public static void ShovelSilhouette(MeshBuilder b, Vector3 c, float size, Color color)
    {
        using (b.Push(c, new Vector3(0, 0, -35f)))
        {
            // The shaft spans -0.16 to 0.40 of size, overlapping the blade's top at -0.14 and the
            // grip's underside at 0.39, so no gap shows.
            b.Box(new Vector3(0, 0.12f * size, 0), new Vector3(0.07f * size, 0.56f * size, 0.03f), color);
            b.Box(new Vector3(0, 0.42f * size, 0), new Vector3(0.22f * size, 0.06f * size, 0.03f), color);
            b.Extrude([new(0, -0.5f * size), new(0.16f * size, -0.34f * size), new(0.16f * size, -0.14f * size),
                new(-0.16f * size, -0.14f * size), new(-0.16f * size, -0.34f * size)], 0.035f, color);
        }
    }
}
