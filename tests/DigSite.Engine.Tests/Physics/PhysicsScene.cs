/*
 * Runs a physics world in memory, one fixed frame at a time, for the controller and raycast tests.
 * The scene's terrain collider reads the same PitField that tests dig into, so a pit dug after
 * construction still shapes the ground. Shapes and walkers are placed through the helpers, then
 * Run advances the runtime, which calls the Walker's Update and through it the controller's Move.
 * Disposing the scene is itself a check, as it fails on logged errors.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Common;
using DigSite.Engine.Physics;
using DigSite.Engine.Store;

namespace DigSite.Engine.Tests.Physics;

/// <summary>A runtime with the analytic dig site as its ground and helpers to place shapes, a walker and bodies.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Dt = 1f / 60f;

    public PhysicsScene(bool withGround = true)
    {
        var log = new Logger(Logs);
        Runtime = new GameRuntime(new MemoryProgressStore(), new RecordingPlatform(log), log);
        // Without ground the field still exists and can be dug, but no collider brings it into the
        // world.
        if (!withGround) return;
        var ground = Runtime.Create("Ground");
        ground.Tag = "Floor";
        ground.AddComponent<TerrainCollider>().Field = Field;
    }

    public GameRuntime Runtime { get; }
    public MemoryLogSink Logs { get; } = new();
    public PitField Field { get; } = new();
    public PhysicsWorld Physics => Runtime.Physics;

    public T Add<T>(string tag, Vector3 position, Action<T>? setup = null, Quaternion? rotation = null, Vector3? scale = null) where T : Collider, new()
    {
        var go = Runtime.Create(tag);
        go.Tag = tag;
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        if (scale is { } s) go.Transform.LocalScale = s;
        var c = go.AddComponent<T>();
        // The setup runs last, once the object has its place, turn and scale, so it can override
        // the collider's defaults.
        setup?.Invoke(c);
        return c;
    }

    public BoxCollider Box(string tag, Vector3 position, Vector3 size, bool trigger = false) =>
        Add<BoxCollider>(tag, position, b => { b.Size = size; b.IsTrigger = trigger; });

    public Walker Player(Vector3 feet)
    {
        var go = Runtime.Create("Player");
        go.Tag = "Player";
        go.Transform.Position = feet;
        // The walker looks for the controller on its own object and relies on finding one.
        go.AddComponent<CharacterController>();
        return go.AddComponent<Walker>();
    }

    public Rigidbody Body<T>(Vector3 position, Action<T> shape) where T : Collider, new()
    {
        var go = Runtime.Create("Body");
        go.Transform.Position = position;
        shape(go.AddComponent<T>());
        return go.AddComponent<Rigidbody>();
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The same step each time makes frame counts exact times: 60 frames are one second.
            Runtime.RunFrame(Dt);
            Runtime.EndFrame();
        }
    }

    /// <summary>Ends the scene; an error the physics logged fails the test, as on the headless host.</summary>
    public void Dispose()
    {
        // The runtime goes first, so that errors logged while it shuts down are counted as well.
        Runtime.Dispose();
        var errors = Logs.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        if (errors.Count > 0) throw new InvalidOperationException("Unexpected errors were logged:\n" + string.Join("\n", errors));
    }
}

/// <summary>The movement controls in miniature: walks at a set velocity (or to a target) and applies gravity itself.</summary>
internal sealed class Walker : Component
{
    /// <summary>
    /// Vertical speed in m/s, negative downwards, carried from frame to frame.
    /// </summary>
    private float fall;

    public CharacterController Controller => GetComponent<CharacterController>()!;
    public Vector3 Walk { get; set; }
    public Vector3? Target { get; set; }
    public bool Gravity { get; set; } = true;
    public Vector3 Feet => Transform.Position;

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        var walk = Walk;
        if (Target is { } t)
        {
            // Height is left out: the target steers across the ground, while gravity and the
            // surface decide Y.
            var to = new Vector3(t.X - Feet.X, 0, t.Z - Feet.Z);
            var speed = walk.Length();
            // With a target, Walk gives the speed and not the direction. The last step is cut to
            // land exactly: at 2 m/s a frame covers 0.033 m, so with 0.02 m left the speed becomes
            // 1.2 m/s. Standing on the target takes this branch too, which avoids normalizing a
            // zero vector.
            walk = to.Length() <= speed * dt ? to / dt : Vector3.Normalize(to) * speed;
        }
        if (Gravity)
        {
            fall -= 9.81f * dt;
            // Gravity would otherwise build up while standing and be let loose at the next edge. A
            // grounded walker goes from -1 to about -1.16 and back to -1 each frame, which keeps
            // it pressed to the ground.
            if (Controller.IsGrounded && fall < -1f) fall = -1f;
        }
        Controller.Move((walk + new Vector3(0, Gravity ? fall : 0, 0)) * dt);
    }
}

/// <summary>Writes down the trigger zone events its object hears.</summary>
internal sealed class TriggerLog : Component, ITriggerListener
{
    public List<string> Events { get; } = [];

    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Tag);
    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Tag);
}
