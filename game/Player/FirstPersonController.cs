using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.Physics;
using DigSite.Engine.UI;

namespace DigSite.Player;

/// <summary>
/// Walking and looking: WASD or the arrows, mouse look with the cursor captured, the on-screen joystick and
/// look area, the gamepad's sticks, gravity and a small jump. The jetpack's climb is the digger's own.
/// </summary>
public sealed class FirstPersonController : Component
{
    public Transform cameraPivot = null!;
    public DragArea? joystick;
    public DragArea? lookArea;
    public float walkSpeed = 4.2f;
    public float runSpeed = 6.5f;
    public float jumpSpeed = 4.4f;
    public float gravity = 18f;
    /// <summary>Degrees of turn per pixel of mouse motion.</summary>
    public float mouseSensitivity = 0.12f;
    public float stickDegreesPerSecond = 160f;
    public bool invertY;
    /// <summary>When true the player hovers (the jetpack holds them up).</summary>
    public Func<bool>? hovering;

    private CharacterController controller = null!;
    private float yaw;
    private float pitch;
    private float verticalSpeed;

    public float Yaw { get => yaw; set => yaw = value; }
    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, -85f, 85f); }

    protected override void Start()
    {
        controller = GetComponent<CharacterController>()!;
        var e = Transform.LocalEulerAngles;
        yaw = e.Y;
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Look(input, dt);
        Walk(input, dt);
    }

    private void Look(InputState input, float dt)
    {
        var d = Vector2.Zero;
        if (input.CursorLocked && !Runtime.InputBlocked) d += input.MouseDelta * mouseSensitivity;
        if (lookArea is not null) d += lookArea.TakeDrag() * mouseSensitivity * 1.4f;
        var rs = Deadzone(input.RightStick);
        d += rs * stickDegreesPerSecond * dt;
        yaw -= d.X;
        pitch = Math.Clamp(pitch - (invertY ? -d.Y : d.Y), -85f, 85f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        cameraPivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f);
    }

    private void Walk(InputState input, float dt)
    {
        var move = Vector2.Zero;
        if (!Runtime.InputBlocked)
        {
            if (input.IsKeyDown(Key.W) || input.IsKeyDown(Key.Up)) move.Y += 1;
            if (input.IsKeyDown(Key.S) || input.IsKeyDown(Key.Down)) move.Y -= 1;
            if (input.IsKeyDown(Key.D) || input.IsKeyDown(Key.Right)) move.X += 1;
            if (input.IsKeyDown(Key.A) || input.IsKeyDown(Key.Left)) move.X -= 1;
        }
        if (joystick is not null) move += joystick.Value;
        var ls = Deadzone(input.LeftStick);
        move += new Vector2(ls.X, -ls.Y);
        if (move.LengthSquared() > 1) move = Vector2.Normalize(move);

        var speed = input.IsKeyDown(Key.LeftShift) ? runSpeed : walkSpeed;
        var forward = Transform.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = Vector3.Cross(forward, Vector3.UnitY);
        var horizontal = (forward * move.Y + right * move.X) * speed;

        if (hovering?.Invoke() == true) verticalSpeed = 0;
        else if (controller.IsGrounded)
        {
            verticalSpeed = -1f;
            if (WantsJump(input)) verticalSpeed = jumpSpeed;
        }
        else verticalSpeed -= gravity * dt;
        var flags = controller.Move(new Vector3(horizontal.X, verticalSpeed, horizontal.Z) * dt);
        if ((flags & CollisionFlags.Above) != 0 && verticalSpeed > 0) verticalSpeed = 0;
    }

    private bool WantsJump(InputState input) =>
        !Runtime.InputBlocked && (input.WasKeyPressed(Key.Space) || input.WasPadPressed(GamepadButton.A) && false);

    private static Vector2 Deadzone(Vector2 v) => v.Length() < 0.18f ? Vector2.Zero : v;
}
