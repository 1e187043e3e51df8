using System.Numerics;
using DigSite.Engine;

namespace DigSite.Scenes;

/// <summary>
/// Keeps the held tool out of walls: when something stands nearer the camera than the tool reaches, the hand draws
/// back and down by the difference, and eases out again once the way is clear.
/// </summary>
public sealed class HandClearance : Component
{
    public float reach = 1f;
    private float pulled;

    protected override void LateUpdate()
    {
        var eye = Transform.Parent;
        if (eye is null) return;
        var want = 0f;
        // A little wider than the blade's own line, so the tool also clears walls at the edge of the view.
        if (Runtime.Physics.Raycast(eye.Position, eye.Forward, out var hit, reach + 0.15f) && !hit.GameObject.CompareTag("Stone"))
            want = Math.Clamp(reach + 0.15f - hit.Distance, 0f, reach * 0.8f);
        pulled += (want - pulled) * MathF.Min(1f, Time.UnscaledDeltaTime * 18f);
        Transform.LocalPosition = new Vector3(0, -0.35f * pulled, pulled);
    }
}
