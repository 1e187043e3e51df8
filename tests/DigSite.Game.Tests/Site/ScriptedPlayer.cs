using System.Numerics;
using DigSite.Engine.Hosting;
using DigSite.Engine.Input;
using DigSite.Player;
using DigSite.Script;

namespace DigSite.Game.Tests.Site;

/// <summary>
/// A new player on the headless host who uses only what a desktop player has: the mouse to turn (with the cursor
/// captured), its left button to dig, and keys. Every wait is bounded in frames.
/// </summary>
internal sealed class ScriptedPlayer(HeadlessHost host)
{
    private InputState Input => host.Input;
    private PlayerDigger Digger => PlayerDigger.InstanceIn(host.Runtime)!;
    private FirstPersonController Mover => Digger.GetComponent<FirstPersonController>()!;

    public double GameSeconds => host.Runtime.Clock.Time;

    /// <summary>A click on the world: the first one captures the cursor.</summary>
    public void ClickWorld()
    {
        Input.SetMousePosition(new Vector2(-1, -1));
        Input.SetMouseButton(MouseButton.Left, true);
        host.Frames(1);
        Input.SetMouseButton(MouseButton.Left, false);
        host.Frames(1);
    }

    /// <summary>Turns with the mouse, a hand's sweep per frame, until the view is on <paramref name="target"/>; false if it never got there.</summary>
    public bool Aim(Vector3 target, int maxFrames = 120)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            var (yaw, pitch) = Needed(target);
            var dYaw = Wrap(Mover.Yaw - yaw);
            var dPitch = Mover.Pitch - pitch;
            if (MathF.Abs(dYaw) < 0.5f && MathF.Abs(dPitch) < 0.5f) return true;
            var s = Mover.EffectiveSensitivity;
            var move = new Vector2(dYaw / s, dPitch / s);
            if (move.Length() > 60) move = Vector2.Normalize(move) * 60;
            Input.AddMouseDelta(move);
            host.Frames(1);
        }
        return false;
    }

    /// <summary>Walks toward a point on the ground, turning on the way, until within <paramref name="near"/> metres or <paramref name="until"/> holds.</summary>
    public bool WalkTo(Vector3 target, float near, Func<bool>? until = null, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            var flat = new Vector2(target.X - Digger.Position.X, target.Z - Digger.Position.Z);
            if (flat.Length() < near || until?.Invoke() == true) { Input.SetKey(Key.W, false); host.Frames(1); return true; }
            var (yaw, _) = Needed(target);
            var dYaw = Wrap(Mover.Yaw - yaw);
            if (MathF.Abs(dYaw) > 2f && Input.CursorLocked)
                Input.AddMouseDelta(new Vector2(Math.Clamp(dYaw / Mover.EffectiveSensitivity, -60, 60), 0));
            Input.SetKey(Key.W, MathF.Abs(dYaw) < 45f);
            host.Frames(1);
        }
        Input.SetKey(Key.W, false);
        return false;
    }

    public void Click()
    {
        Input.SetMouseButton(MouseButton.Left, true);
        host.Frames(2);
        Input.SetMouseButton(MouseButton.Left, false);
        host.Frames(1);
    }

    public void Press(Key key) => host.PressKey(key);

    private (float Yaw, float Pitch) Needed(Vector3 target)
    {
        var eye = Mover.cameraPivot.Position;
        var d = Vector3.Normalize(target - eye);
        return (MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI, MathF.Asin(d.Y) * 180f / MathF.PI);
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}
