using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Art.Models;

/// <summary>Helpers for assembling models out of child objects, so the moving bits can be posed by clips.</summary>
internal static class Parts
{
    public static GameObject Node(GameRuntime rt, string name, Transform? parent, Vector3 position = default, Vector3? eulerDegrees = null, Vector3? scale = null)
    {
        var go = rt.Create(name, parent);
        go.Transform.LocalPosition = position;
        if (eulerDegrees is { } e) go.Transform.LocalRotation = Transform.FromEuler(e);
        if (scale is { } s) go.Transform.LocalScale = s;
        return go;
    }

    /// <summary>A child object that draws <paramref name="mesh"/>; colours come from the mesh, glow from <paramref name="emission"/>.</summary>
    public static GameObject Visual(GameRuntime rt, string name, Transform parent, Mesh mesh, Vector3 position = default,
        Vector3? eulerDegrees = null, Vector3? scale = null, Color? emission = null, float gloss = 0.2f)
    {
        var go = Node(rt, name, parent, position, eulerDegrees, scale);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material { BaseColor = Color.White, Emission = emission ?? Color.Clear, Gloss = gloss };
        return go;
    }

    /// <summary>A soft contact shadow under <paramref name="owner"/>, for when the sun casts none (low picture quality).</summary>
    public static void Blob(GameObject owner, float radius, float strength = 0.5f)
    {
        var blob = owner.AddComponent<BlobShadow>();
        blob.Radius = radius;
        blob.Strength = strength;
    }

    public static Color Glow(Color c, float strength) => new(c.R * strength, c.G * strength, c.B * strength, 1f);

    public static Color Shade(Color c, float f) => new(Math.Clamp(c.R * f, 0, 1), Math.Clamp(c.G * f, 0, 1), Math.Clamp(c.B * f, 0, 1), c.A);
}
