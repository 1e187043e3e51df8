using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;

namespace DigSite.Player;

/// <summary>
/// Keeps the held tool out of walls: when something stands nearer than the tool's blade reaches (straight ahead, or
/// along the line from the eye to the blade), the hands draw the tool back and lower it by the difference, the tool
/// keeping its size and pose, and ease out again once the way is clear. The hands drop more than they draw back:
/// a tool drawn only toward the eye would pass through the near edge of the view and leave its blade floating there,
/// so close to a wall it sinks out of sight instead.
/// </summary>
public sealed class HandClearance : Behaviour
{
    /// <summary>The blade's tip at rest, in the camera's space.</summary>
    public Vector3 tip = new(0, 0, -1);
    /// <summary>Which way the hands draw the tool back, in the camera's space; normalised to one metre of depth.</summary>
    public Vector3 back = new(0.2f, -0.8f, 0.5f);
    /// <summary>Room kept between the blade and whatever is in front of it, metres.</summary>
    public float margin = 0.12f;
    private float pulled;

    /// <summary>How far the tool is drawn back now, in metres of depth.</summary>
    public float Pulled => pulled;

    protected override void LateUpdate()
    {
        var eye = Transform.Parent;
        if (eye is null) return;
        var depth = -tip.Z;
        var want = MathF.Max(Needed(eye, -Vector3.UnitZ, depth), Needed(eye, Vector3.Normalize(tip), depth));
        want = Math.Clamp(want, 0f, depth * 0.7f);
        pulled += (want - pulled) * MathF.Min(1f, Time.UnscaledDeltaTime * 18f);
        Transform.LocalPosition = back / back.Z * pulled;
    }

    // How much nearer than its rest the blade must come, in depth, for a wall along this ray to clear it.
    private float Needed(Transform eye, Vector3 local, float depth)
    {
        var forwardShare = -local.Z;
        if (forwardShare <= 0.05f) return 0f;
        var reach = (depth + margin) / forwardShare;
        var dir = Vector3.Normalize(Vector3.Transform(local, eye.Rotation));
        if (!Runtime.Physics.Raycast(eye.Position, dir, out var hit, reach) || hit.GameObject.CompareTag("Stone")) return 0f;
        return depth + margin - hit.Distance * forwardShare;
    }
}
