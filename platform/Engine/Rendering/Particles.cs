/*
 * Emits, moves and retires particles in one array, whose first Count entries are the live ones.
 * Update turns Rate into whole particles and then simulates, so a new particle is already aged and
 * moved in the frame it is born; OnEnable adds its burst through the same Emit. Emission stops at
 * MaxParticles, and a dead particle's slot is taken by the last live one, so the order of
 * particles is not stable. Live and ColorAt give out what is needed to draw them.
 */
using System.Numerics;

namespace DigSite.Engine.Rendering;

/// <summary>CPU particles drawn as small camera-facing quads: dig dust, rain, sparks.</summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
    }

    private Particle[] particles = new Particle[256];
    /// <summary>
    /// The fraction of a particle still owed from earlier frames. At Rate 40 and a step of 1/64
    /// second each frame adds 0.625, so four frames emit 0, 1, 0 and 1, and 0.5 is carried on.
    /// </summary>
    private float emitCarry;
    private Physics.PhysicsWorld? physics;

    public int Count { get; private set; }
    public int MaxParticles { get; set; } = 256;
    /// <summary>Particles a second while the object is shown.</summary>
    public float Rate { get; set; } = 40f;
    /// <summary>Particles emitted at once each time the object is shown.</summary>
    public int BurstOnEnable { get; set; }
    public float Lifetime { get; set; } = 1f;
    public float Speed { get; set; } = 2f;
    public float Spread { get; set; } = 0.6f;
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float GravityScale { get; set; } = 1f;
    public float StartSize { get; set; } = 0.08f;
    public float EndSize { get; set; } = 0.02f;
    public Color StartColor { get; set; } = new(0.55f, 0.42f, 0.3f, 0.9f);
    public Color EndColor { get; set; } = new(0.55f, 0.42f, 0.3f, 0f);
    /// <summary>Box around the object in which particles are born (half extents).</summary>
    public Vector3 EmitBox { get; set; } = new(0.05f, 0.05f, 0.05f);
    /// <summary>Rain: streaks stretched along the velocity.</summary>
    public bool Streaks { get; set; }
    /// <summary>Particles keep flying when the object is hidden (dust after the dig).</summary>
    public bool WorldSpace { get; set; } = true;
    public bool Emitting { get; set; } = true;
    /// <summary>Set when the player turned these particles off; they still simulate but are not drawn.</summary>
    public bool Suppressed { get; set; }

    /// <summary>
    /// A view of the array itself, not a copy: read it before the next Emit or Update, which may
    /// replace the array or move its entries.
    /// </summary>
    public ReadOnlySpan<Particle> Live => particles.AsSpan(0, Count);

    /// <summary>Takes every setting of <paramref name="preset"/>; particles already flying keep going.</summary>
    public void Apply(ParticlePreset preset)
    {
        // Lowering this below Count removes nothing; Emit just adds none until enough particles
        // have died. Flying particles keep their Life and Velocity, but their size, colour and
        // gravity follow the new settings.
        MaxParticles = preset.MaxParticles;
        Rate = preset.Rate;
        BurstOnEnable = preset.BurstOnEnable;
        Lifetime = preset.Lifetime;
        Speed = preset.Speed;
        Spread = preset.Spread;
        Direction = preset.Direction;
        GravityScale = preset.GravityScale;
        StartSize = preset.StartSize;
        EndSize = preset.EndSize;
        StartColor = preset.StartColor;
        EndColor = preset.EndColor;
        EmitBox = preset.EmitBox;
        Streaks = preset.Streaks;
        WorldSpace = preset.WorldSpace;
    }

    protected internal override void OnEnable()
    {
        if (BurstOnEnable > 0) Emit(BurstOnEnable);
    }

    public void Emit(int n)
    {
        // The array only grows, and Resize carries the live particles over.
        if (particles.Length < MaxParticles) Array.Resize(ref particles, MaxParticles);
        var rnd = Runtime.Random;
        var origin = Transform.Position;
        // Normalising a zero vector would give NaN, which would spread to every velocity, so a
        // zero Direction means straight up.
        var dir = Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY;
        for (var i = 0; i < n && Count < MaxParticles; i++)
        {
            var jitter = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
            // Spread bends the direction before it is normalised, so it does not change the speed,
            // which varies only by the factor of 0.6 to 1.2.
            var v = Vector3.Normalize(dir + jitter * Spread) * Speed * rnd.Range(0.6f, 1.2f);
            particles[Count++] = new Particle
            {
                Position = origin + new Vector3(rnd.Range(-1f, 1f) * EmitBox.X, rnd.Range(-1f, 1f) * EmitBox.Y, rnd.Range(-1f, 1f) * EmitBox.Z),
                Velocity = v,
                Life = Lifetime * rnd.Range(0.7f, 1.1f),
                Size = StartSize,
            };
        }
    }

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        if (Emitting && Rate > 0)
        {
            emitCarry += Rate * dt;
            var n = (int)emitCarry;
            emitCarry -= n;
            if (n > 0) Emit(n);
        }
        Simulate(dt);
    }

    private void Simulate(float dt)
    {
        // The physics world is looked up at the first simulation and kept after that.
        var g = (physics ??= Runtime.Require<Physics.PhysicsWorld>()).Gravity * GravityScale;
        for (var i = 0; i < Count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            // A Life of zero ends here too, before the division by it below.
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap, and i stays put so that it is simulated
                // this frame too. With Count 5 and i at 1, entry 4 moves to 1 and Count becomes 4.
                particles[i] = particles[--Count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Life;
            p.Size = StartSize + (EndSize - StartSize) * t;
            i++;
        }
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / MathF.Max(1e-4f, p.Life));
}
