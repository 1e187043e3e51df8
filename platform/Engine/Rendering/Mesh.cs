using System.Numerics;

namespace DigSite.Engine.Rendering;

/// <summary>Triangles on the CPU; the renderer uploads them once and again after <see cref="MarkChanged"/>.</summary>
public sealed class Mesh
{
    public required float[] Positions { get; set; }
    public required float[] Normals { get; set; }
    /// <summary>RGBA per vertex; for terrain chunks, the four material weights.</summary>
    public byte[]? Colors { get; set; }
    public float[]? TexCoords { get; set; }
    public required ushort[] Indices { get; set; }
    public string Name { get; init; } = "mesh";

    public int Version { get; private set; }
    internal object? Gpu { get; set; }
    internal int GpuVersion { get; set; } = -1;
    internal (Vector3, float)? BoundsCache { get; set; }

    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged() { Version++; BoundsCache = null; }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < Positions.Length; i += 3)
        {
            var p = new Vector3(Positions[i], Positions[i + 1], Positions[i + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}

public enum ShaderKind { Lit, Unlit, Terrain, Water }

/// <summary>How a mesh is shaded: a base colour (multiplied by vertex colours), emission and gloss.</summary>
public sealed class Material
{
    public Color BaseColor { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Clear;
    public float Gloss { get; set; } = 0.2f;
    public ShaderKind Shader { get; set; } = ShaderKind.Lit;
    public bool UseVertexColors { get; set; } = true;
    /// <summary>0 to 1: a gem's glint, a rim of its own colour and facets that flash as the view moves.</summary>
    public float Glint { get; set; }
    public bool Transparent => BaseColor.A < 0.999f;
}

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    /// <summary>An outline or glow drawn around the object (the aimed gem's highlight).</summary>
    public Color? Highlight { get; set; }
    /// <summary>
    /// Drawn after the other solid meshes, whatever its distance: for what lies under or behind them (the far
    /// landscape, under the ground near the player), so the depth test spares the pixels they hide.
    /// </summary>
    public bool DrawBehind { get; set; }
    internal override bool WantsUpdate => false;
}

/// <summary>A viewpoint; the main camera is the one the world is drawn from.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 72f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 600f;
    public bool IsMain { get; set; } = true;
    /// <summary>When set, the camera draws into this texture instead of the screen (model showcases).</summary>
    public UI.UiTexture? TargetTexture { get; set; }
    public Color? ClearColor { get; set; }
    /// <summary>A camera shake offset added by the game's effects; not part of the transform.</summary>
    public Vector3 ShakeOffset { get; set; }
    internal override bool WantsUpdate => false;

    public float Aspect => Runtime.ScreenHeight > 0 ? Runtime.ScreenWidth / (float)Runtime.ScreenHeight : 16f / 9f;

    /// <summary>
    /// A ray from a screen point (pixels, origin top left) through the scene; its origin lies on the near plane.
    /// </summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector3 screenPoint)
    {
        var w = MathF.Max(1, Runtime.ScreenWidth);
        var h = MathF.Max(1, Runtime.ScreenHeight);
        var ndcX = screenPoint.X / w * 2f - 1f;
        var ndcY = 1f - screenPoint.Y / h * 2f;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dirLocal = Vector3.Normalize(new Vector3(ndcX * tan * Aspect, ndcY * tan, -1f));
        var rot = Transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(dirLocal, rot));
        var origin = Transform.Position + dir * (NearClip / MathF.Max(1e-4f, -dirLocal.Z));
        return (origin, dir);
    }

    /// <summary>Projects a world point to screen pixels; Z is the distance along the view (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var view);
        var v = Vector3.Transform(world, view);
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var depth = -v.Z;
        if (MathF.Abs(depth) < 1e-5f) depth = 1e-5f;
        var ndcX = v.X / (depth * tan * Aspect);
        var ndcY = v.Y / (depth * tan);
        return new Vector3((ndcX + 1f) * 0.5f * Runtime.ScreenWidth, (1f - ndcY) * 0.5f * Runtime.ScreenHeight, depth);
    }

    /// <summary>The first live, shown main camera that draws to the screen; looked up without allocating, as it is asked for every frame.</summary>
    public static Camera? Main(GameRuntime runtime)
    {
        // Asked for every frame: the one found last is kept while it stays the main view.
        if (runtime.MainCamera is { IsAlive: true, IsMain: true, TargetTexture: null } kept && kept.GameObject.ActiveInHierarchy) return kept;
        runtime.MainCamera = null;
        var objects = runtime.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive || !go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (var c = 0; c < comps.Count; c++)
                if (comps[c] is Camera { IsAlive: true, IsMain: true, TargetTexture: null } cam) return runtime.MainCamera = cam;
        }
        return null;
    }
}

/// <summary>The sun: a directional light whose colour and direction follow the sky.</summary>
public sealed class DirectionalLight : Component
{
    public float Intensity { get; set; } = 1f;
    internal override bool WantsUpdate => false;
}
