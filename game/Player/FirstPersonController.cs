using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.Physics;
using DigSite.Engine.Rendering;
using DigSite.Engine.UI;
using DigSite.Input;
using DigSite.Settings;

namespace DigSite.Player;

/// <summary>
/// Walking and looking: the player's walk keys (WASD and the arrows unless rebound), mouse look with the cursor
/// captured, the on-screen joystick and look area, the gamepad's sticks, gravity and a small jump. The jetpack's
/// climb is the digger's own. The view's width, the look speed and its up/down direction follow the settings; the
/// view holds still while a panel waits for an answer.
/// </summary>
public sealed class FirstPersonController : Behaviour
{
    public Transform cameraPivot = null!;
    public DragArea? joystick;
    public DragArea? lookArea;
    public float walkSpeed = 4.2f;
    public float runSpeed = 6.5f;
    public float jumpSpeed = 4.4f;
    public float gravity = 18f;
    /// <summary>Degrees of turn per pixel of mouse motion at the default view width and sensitivity.</summary>
    public float mouseSensitivity = 0.12f;
    /// <summary>The view width that <see cref="mouseSensitivity"/> is tuned for.</summary>
    public const float ReferenceFov = 72f;
    public float stickDegreesPerSecond = 160f;
    public bool invertY;
    /// <summary>When true the player hovers (the jetpack holds them up).</summary>
    public Func<bool>? hovering;

    private CharacterController controller = null!;
    private Camera? view;
    private KeyBindings bindings = null!;
    private PlayerActions actions = null!;
    private SettingsService settings = null!;
    private float yaw;
    private float pitch;
    private float verticalSpeed;

    public float Yaw { get => yaw; set => yaw = value; }
    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, -85f, 85f); }

    protected override void Start()
    {
        controller = GetComponent<CharacterController>()!;
        view = cameraPivot.GameObject.GetComponentInChildren<Camera>();
        bindings = Runtime.Require<KeyBindings>();
        actions = Runtime.Require<PlayerActions>();
        settings = Runtime.Require<SettingsService>();
        var e = Transform.LocalEulerAngles;
        yaw = e.Y;
        ApplyView();
    }

    /// <summary>Degrees of turn per pixel of mouse motion now: the player's sensitivity, scaled with the view's width.</summary>
    public float EffectiveSensitivity { get; private set; }

    // A narrower view magnifies, so the same hand motion turns less.
    private void ApplyView()
    {
        var fov = settings.Get(SettingList.Fov);
        if (view is not null) view.FieldOfView = fov;
        EffectiveSensitivity = mouseSensitivity * settings.Get(SettingList.MouseSensitivity) * fov / ReferenceFov;
        invertY = settings.IsOn(SettingList.InvertY);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        ApplyView();
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Look(input, dt);
        Walk(input, dt);
    }

    private void Look(InputState input, float dt)
    {
        // A panel waiting for an answer holds the view still, whatever the pointer or the stick does.
        var held = Runtime.InputBlocked || actions.Holding;
        var d = Vector2.Zero;
        var drag = lookArea?.TakeDrag() ?? Vector2.Zero;
        if (!held)
        {
            if (input.CursorLocked) d += input.MouseDelta * EffectiveSensitivity;
            d += drag * EffectiveSensitivity * 1.4f;
            d += Deadzone(input.RightStick) * stickDegreesPerSecond * dt;
        }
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
            // On a panel the arrow keys move its focus; the walk keys still walk, so the player can step away.
            var arrows = !actions.Panels.AnyHolding;
            if (bindings.IsDown(input, GameAction.Forward, arrows)) move.Y += 1;
            if (bindings.IsDown(input, GameAction.Back, arrows)) move.Y -= 1;
            if (bindings.IsDown(input, GameAction.Right, arrows)) move.X += 1;
            if (bindings.IsDown(input, GameAction.Left, arrows)) move.X -= 1;
        }
        if (joystick is not null) move += joystick.Value;
        var ls = Deadzone(input.LeftStick);
        move += new Vector2(ls.X, -ls.Y);
        if (move.LengthSquared() > 1) move = Vector2.Normalize(move);

        var sprint = !Runtime.InputBlocked && (bindings.IsDown(input, GameAction.Sprint) || input.IsPadDown(GamepadButton.LeftThumb));
        var speed = sprint ? runSpeed : walkSpeed;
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

    // On the gamepad, A picks up and the left trigger lifts: there is no separate jump button.
    private bool WantsJump(InputState input) => !Runtime.InputBlocked && bindings.WasPressed(input, GameAction.Jump);

    /// <summary>A stick within this of centre counts as let go (worn sticks rest a little off centre).</summary>
    public const float StickDeadzone = 0.18f;

    // A radial deadzone, rescaled so the stick still reaches full speed smoothly from its edge.
    private static Vector2 Deadzone(Vector2 v)
    {
        var length = v.Length();
        if (length < StickDeadzone) return Vector2.Zero;
        var scaled = MathF.Min(1f, (length - StickDeadzone) / (1f - StickDeadzone));
        return v / length * scaled;
    }
}
