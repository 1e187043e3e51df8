using System.Numerics;

namespace DigSite.Engine.Rendering;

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

    /// <summary>The first live, shown main camera that draws to the screen; looked up among the live cameras alone, as it is asked for every frame.</summary>
    public static Camera? Main(RuntimeCore runtime)
    {
        foreach (var cam in runtime.Live<Camera>())
            if (cam is { IsMain: true, TargetTexture: null }) return cam;
        return null;
    }
}
